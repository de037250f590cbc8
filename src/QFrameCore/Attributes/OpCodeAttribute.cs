namespace QFrameCore;

/// <summary>Marks an enumeration of opcodes; read by the tool that generates the root serializer.</summary>
[AttributeUsage(AttributeTargets.Enum, AllowMultiple = false, Inherited = true)]
public sealed class OpCodeAttribute : Attribute
{
}
