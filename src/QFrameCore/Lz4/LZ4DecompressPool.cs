namespace QFrameCore;

/// <summary>The calling thread's decompression buffer, sized like the compression buffer.</summary>
public static class LZ4DecompressPool
{
    [ThreadStatic]
    private static byte[]? lz4buffer;

    public static byte[] GetBuffer() => lz4buffer ??= new byte[MPSerializerLz4.LZ4Bound(MPSerializerLz4.PREFER_INPUT_SIZE)];
}
