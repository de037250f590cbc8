/*
 * Carries the wrapped value as element 0 of a MessagePack array.
 */
using MessagePack;

namespace QFrameCore;

[MessagePackObject]
public class WrappedRpcResponse<T> : WrappedRpcResponse
{
    [Key(0)]
    public T Value = default!;
}
