/*
 * Moves frames over a LoopbackSocket entirely on the calling thread, so a push or reply is read
 * only while a method here loops on ReadFrames. Sends finish by the server's message counter,
 * pushes by counting frames, round trips by the reply's tag.
 */
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>
/// The floor: the same frames over a plain blocking socket with no work per message beyond copying its body
/// out, one send call per frame, the reads on the calling thread.
/// </summary>
public sealed class RawSocketClient : IBenchClient
{
    private const int MessageType = 7000;

    private readonly GameServer _server;
    private readonly LoopbackSocket _socket;
    private int _session = 0x800000;

    public RawSocketClient(GameServer server)
    {
        _server = server;
        _socket = new LoopbackSocket(server);
    }

    public void SendMessages(int count, byte[] body)
    {
        // The counter runs on across calls, so the target is taken before the first send: from
        // 100,000, another 100,000 waits for 200,000.
        int target = _server.Messages + count;
        byte[] frame = GameFrames.Client(400, MessageType | (2 << 24), 0, body);
        for (int i = 0; i < count; i++)
        {
            _socket.Socket.Send(frame);
        }

        SpinWait.SpinUntil(() => _server.Messages >= target);
    }

    public void ReceivePushes(int count, byte[] body)
    {
        // Not awaited until the frames are read: with nobody reading, full socket buffers could
        // stall the server's writes.
        var push = _server.PushManyAsync(MessageType, count, body);
        var copy = new CopyBody();
        int frames = 0;
        while (frames < count)
        {
            frames += _socket.ReadFrames(ref copy);
        }

        push.GetAwaiter().GetResult();
    }

    public void RoundTrip()
    {
        int session = ++_session;
        _socket.Socket.Send(GameFrames.Client(400, MessageType | (0x0A << 24), session, []));
        var copy = new CopyBody();
        // Only a read's last tag is kept, so nothing else may be in flight.
        while (copy.LastTag != GameFrames.ReplyTag(session))
        {
            _socket.ReadFrames(ref copy);
        }
    }

    public void Dispose() => _socket.Dispose();

    private struct CopyBody : IFrameHandler
    {
        public int LastTag;

        public void OnFrame(int tag, int session, ReadOnlySpan<byte> body)
        {
            LastTag = tag;
            _ = body.ToArray();
        }
    }
}
