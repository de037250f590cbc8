using QorNetClient.KCP;
using QorNetClient.TCP;

namespace QorNetClient.Tests.Native;

/// <summary>The transport-specific pieces that the shared tests are run over: "tcp" or "kcp".</summary>
internal static class Transports
{
    public const int KCP_MTU = 1200;
    public const int KCP_INTERVAL = 10;

    public static NativeBridge MakeBridge(string transport, RecBuffer buffer, NativeBridge.EventDelegate onEvent) =>
        transport == "tcp"
            ? new AsioTcpClient(buffer.bufPtr, buffer.Len, onEvent)
            : new AsioKcpClient(buffer.bufPtr, buffer.Len, KCP_MTU, KCP_INTERVAL, onEvent);

    public static NativeListener? Listener(string transport, int handle) =>
        transport == "tcp" ? AsioTcpClient.MessageListener.Get(handle) : AsioKcpClient.MessageListener.Get(handle);

    public static NativeRunner Runner(string transport) => transport == "tcp" ? TRunner.Instance : KRunner.Instance;

    public static string LogPrefix(string transport) => "asio_" + transport + "_client: ";
}
