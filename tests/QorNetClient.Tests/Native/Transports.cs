/*
 * Turns a transport name into the bridge, listener, runner or log prefix of that transport, so one
 * test body can serve all three. The switches name "tcp" and "kcp" and send any other string to
 * QUIC, so a misspelt name runs the QUIC case instead of failing. Bridges get the buffer's pointer
 * and length, so the caller must keep the buffer rented while they use it.
 */
using GameProtocol;
using QorNetClient.KCP;
using QorNetClient.QUIC;
using QorNetClient.TCP;

namespace QorNetClient.Tests.Native;

/// <summary>The transport-specific pieces that the shared tests are run over: "tcp", "kcp" or "quic".</summary>
internal static class Transports
{
    public const int KCP_MTU = 1200;
    public const int KCP_INTERVAL = 10;

    /// <summary>A QUIC bridge trusts the test authority of the Go relay's certificate.</summary>
    public static NativeBridge MakeBridge(string transport, RecBuffer buffer, NativeBridge.EventDelegate onEvent) => transport switch
    {
        "tcp" => new AsioTcpClient(buffer.bufPtr, buffer.Len, onEvent),
        "kcp" => new AsioKcpClient(buffer.bufPtr, buffer.Len, KCP_MTU, KCP_INTERVAL, onEvent),
        _ => new AsioQuicClient(buffer.bufPtr, buffer.Len, DevCertificates.Shared.CaFile, null, onEvent),
    };

    /// <summary>
    /// Answers null when no listener is registered under the handle.
    /// </summary>
    public static NativeListener? Listener(string transport, int handle) => transport switch
    {
        "tcp" => AsioTcpClient.MessageListener.Get(handle),
        "kcp" => AsioKcpClient.MessageListener.Get(handle),
        _ => AsioQuicClient.MessageListener.Get(handle),
    };

    public static NativeRunner Runner(string transport) => transport switch
    {
        "tcp" => TRunner.Instance,
        "kcp" => KRunner.Instance,
        _ => QRunner.Instance,
    };

    /// <summary>
    /// Asks without creating: a transport that was not used stays without a runner and without
    /// library calls.
    /// </summary>
    public static bool RunnerCreated(string transport) => transport switch
    {
        "tcp" => TRunner.InstanceCreated,
        "kcp" => KRunner.InstanceCreated,
        _ => QRunner.InstanceCreated,
    };

    /// <summary>
    /// For "quic" this gives "asio_quic_client: ", the start of that client's log lines.
    /// </summary>
    public static string LogPrefix(string transport) => "asio_" + transport + "_client: ";
}
