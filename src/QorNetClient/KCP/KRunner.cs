namespace QorNetClient.KCP;

/// <summary>The process's runner of "asio_kcp_client": made at the first KCP connection, disposed at quit.</summary>
internal sealed class KRunner : NativeRunner
{
    private static readonly NativeRunnerSlot<KRunner> sSlot = new(() => new KRunner(new KcpNativeLibrary()));

    private unsafe KRunner(INativeTransport native)
        : base(native, "kcp", (IntPtr)Logger.sLogCallBack, logCallbackFirst: true)
    {
    }

    public static KRunner Instance => sSlot.Instance;

    public static bool InstanceCreated => sSlot.Created;

    /// <summary>Tests: disposes the runner, and the next one runs over <paramref name="native"/>.</summary>
    internal static void ResetForTests(INativeTransport native) => sSlot.Reset(() => new KRunner(native));
}
