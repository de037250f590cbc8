namespace QFrameCore;

/// <summary>A message that knows its 16-bit opcode.</summary>
public interface IQSerializable
{
    ushort GetOpCode();
}
