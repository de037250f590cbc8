using QorNetClient.KCP;
using QorNetClient.TCP;

namespace QorNetClient.Tests.Native;

/// <summary>Puts the runners and listener tables of both transports back to their first state.</summary>
internal static class NativeStatics
{
    /// <summary>Disposes the runners made so far; the next ones run over the given libraries.</summary>
    public static void Use(INativeTransport tcp, INativeTransport kcp)
    {
        TRunner.ResetForTests(tcp);
        KRunner.ResetForTests(kcp);
        AsioTcpClient.MessageListener.ResetForTests();
        AsioKcpClient.MessageListener.ResetForTests();
    }

    public static void UseReal() => Use(new TcpNativeLibrary(), new KcpNativeLibrary());
}
