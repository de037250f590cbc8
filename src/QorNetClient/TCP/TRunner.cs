namespace QorNetClient.TCP;

/// <summary>The process's runner of "asio_tcp_client": made at the first TCP connection, disposed at quit.</summary>
internal sealed class TRunner : NativeRunner
{
    private static readonly NativeRunnerSlot<TRunner> sSlot = new(() => new TRunner(new TcpNativeLibrary()));

    private unsafe TRunner(INativeTransport native)
        : base(native, "tcp", (IntPtr)Logger.sLogCallBack, logCallbackFirst: false)
    {
    }

    public static TRunner Instance => sSlot.Instance;

    public static bool InstanceCreated => sSlot.Created;

    /// <summary>Tests: disposes the runner, and the next one runs over <paramref name="native"/>.</summary>
    internal static void ResetForTests(INativeTransport native) => sSlot.Reset(() => new TRunner(native));
}
