namespace QFrameCore;

/// <summary>The calling thread's compression buffer, sized for a 65536-byte input.</summary>
public static class LZ4CompressPool
{
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    [ThreadStatic]
    private static byte[]? lz4buffer;
#pragma warning restore IDE1006

    public static byte[] GetBuffer() => lz4buffer ??= new byte[MPSerializerLz4.LZ4Bound(MPSerializerLz4.PREFER_INPUT_SIZE)];
}
