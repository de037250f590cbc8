namespace QFrameCore;

/// <summary>Gives a message type a fixed opcode; read by the tool that generates the root serializer.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct, AllowMultiple = false, Inherited = false)]
public sealed class ExplicitOpcodeAttribute : Attribute
{
    public ExplicitOpcodeAttribute(ushort opcode) => Opcode = opcode;

    public ushort Opcode { get; set; }
}
