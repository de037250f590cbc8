using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>The network facade over a native transport, with <see cref="QorNetwork.Update"/> spinning while it waits.</summary>
public sealed class NetworkClient : IBenchClient
{
    private const int MessageType = 7000;

    // Bytes in flight at most: the native send queue is bounded and KCP drains at its own pace.
    private const int Window = 8 << 20;
    private const int WindowCheck = 256;

    private readonly GameServer _server;
    private readonly QorNetwork _net = new();
    private int _delivered;
    private bool _answered;

    public NetworkClient(GameServer server, DpMode mode)
    {
        _server = server;
        // The QUIC relay's certificate comes from the test authority. The server pushes far more at once than a
        // game would: no bound on the messages waiting for Update, or the flood would end the connection.
        _net.Init(new NetConfig
        {
            name = "bench", port = server.Port, dpMode = mode, kcpInterval = 10, quicCaFile = DevCertificates.Shared.CaFile,
            maxQueuedMessages = int.MaxValue,
        });
        _net.RegisterUsrMessage(MessageType, _ => _delivered++);
        bool connected = false;
        _net.Connect(() => connected = true);
        // Through a relay the client can be connected a moment before the server has its side: pushes
        // sent in that moment would reach nobody.
        Spin(() => connected && server.Connections.Length > 0, whileConnecting: true);
    }

    public void SendMessages(int count, byte[] body)
    {
        int start = _server.Messages;
        int inFlight = Math.Max(1, Window / (16 + body.Length));
        for (int sent = 0; sent < count; sent++)
        {
            // Looked at now and then only: the count is written by the server's thread all the time, and reading
            // it per message would cost more than the message.
            if ((sent & (WindowCheck - 1)) == 0 && sent - (_server.Messages - start) >= inFlight)
            {
                Spin(() => sent - (_server.Messages - start) < inFlight);
            }

            _net.Send(400, MessageType, 0, body);
        }

        Spin(() => _server.Messages - start >= count);
    }

    public void ReceivePushes(int count, byte[] body)
    {
        int target = _delivered + count;
        var push = _server.PushManyAsync(MessageType, count, body);
        Spin(() => _delivered >= target);
        push.GetAwaiter().GetResult();
    }

    public void RoundTrip()
    {
        _answered = false;
        _net.RPC(400, MessageType, null, (_, _) => _answered = true);
        Spin(() => _answered);
    }

    public void Dispose() => _net.Destroy();

    private void Spin(Func<bool> done, bool whileConnecting = false)
    {
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (!done())
        {
            _net.Update();
            if ((!whileConnecting && !_net.Connected) || DateTime.UtcNow > deadline)
            {
                throw new InvalidOperationException("the connection ended or stalled");
            }
        }
    }
}
