namespace QorNetClient;

/// <summary>One send buffer per thread, so the main thread and an event thread can frame at the same time.</summary>
public static class InternalSendPool
{
    public const int PREFER_BUF_SIZE = 65536;

    [ThreadStatic]
    private static byte[]? sBuffer;

    public static byte[] GetBuffer() => sBuffer ??= new byte[PREFER_BUF_SIZE];
}
