namespace QorNetClient.QUIC;

/// <summary>The process's runner of "asio_quic_client": made at the first QUIC connection, disposed at quit.</summary>
internal sealed class QRunner : NativeRunner
{
    private static readonly NativeRunnerSlot<QRunner> sSlot = new(() => new QRunner(new QuicNativeLibrary()));

    private unsafe QRunner(IQuicNativeTransport native)
        : base(native, "quic", (IntPtr)Logger.sLogCallBack, logCallbackFirst: true)
    {
        Quic = native;
    }

    public static QRunner Instance => sSlot.Instance;

    public static bool InstanceCreated => sSlot.Created;

    /// <summary>The library's table with the QUIC entry point of ours.</summary>
    internal IQuicNativeTransport Quic { get; }

    /// <summary>Tests: disposes the runner, and the next one runs over <paramref name="native"/>.</summary>
    internal static void ResetForTests(IQuicNativeTransport native) => sSlot.Reset(() => new QRunner(native));
}
