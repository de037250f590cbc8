namespace QFrameCore;

/// <summary>Marks a message type that gets no opcode of its own.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class NoOpcodeAttribute : Attribute
{
}
