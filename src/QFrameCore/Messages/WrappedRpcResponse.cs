namespace QFrameCore;

/// <summary>Base of a reply that wraps a plain value.</summary>
[NoOpcode]
public class WrappedRpcResponse : IQSerializable
{
    public virtual ushort GetOpCode() => 0;
}
