using QorNetClient.KCP;
using QorNetClient.QUIC;
using QorNetClient.TCP;

namespace QorNetClient.Tests.Native;

/// <summary>Puts the runners and listener tables of the transports back to their first state.</summary>
internal static class NativeStatics
{
    /// <summary>Disposes the runners made so far; the next ones run over the given libraries (QUIC over a fake unless given).</summary>
    public static void Use(INativeTransport tcp, INativeTransport kcp, IQuicNativeTransport? quic = null)
    {
        TRunner.ResetForTests(tcp);
        KRunner.ResetForTests(kcp);
        QRunner.ResetForTests(quic ?? new FakeNativeTransport());
        AsioTcpClient.MessageListener.ResetForTests();
        AsioKcpClient.MessageListener.ResetForTests();
        AsioQuicClient.MessageListener.ResetForTests();
    }

    public static void UseReal() => Use(new TcpNativeLibrary(), new KcpNativeLibrary(), new QuicNativeLibrary());
}
