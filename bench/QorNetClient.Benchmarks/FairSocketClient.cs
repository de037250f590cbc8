using System.Collections.Concurrent;
using System.Net.Sockets;
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>
/// The fair anchor: what the client must do at the least, without its native layers. A reader thread makes a
/// <see cref="NetCore.NetMessage"/> per frame (body copied out) into a concurrent queue, the calling thread
/// drains it and dispatches by type; sends are gathered into 64 KiB writes.
/// </summary>
public sealed class FairSocketClient : IBenchClient
{
    private const int MessageType = 7000;
    private const int BatchSize = 64 * 1024;

    private readonly GameServer _server;
    private readonly LoopbackSocket _socket;
    private readonly ConcurrentQueue<NetCore.NetMessage> _queue = new();
    private readonly Dictionary<int, NetCore.MessageListener> _listeners = [];
    private readonly byte[] _batch = new byte[BatchSize];
    private readonly Thread _reader;
    private int _delivered;
    private int _session = 0x800000;
    private int _answered;

    public FairSocketClient(GameServer server)
    {
        _server = server;
        _socket = new LoopbackSocket(server);
        _listeners[MessageType] = _ => _delivered++;
        _reader = new Thread(Read) { IsBackground = true, Name = "FairReader" };
        _reader.Start();
    }

    public void SendMessages(int count, byte[] body)
    {
        int target = _server.Messages + count;
        byte[] frame = GameFrames.Client(400, MessageType | (2 << 24), 0, body);
        int filled = 0;
        for (int i = 0; i < count; i++)
        {
            if (filled + frame.Length > BatchSize)
            {
                _socket.Socket.Send(_batch, 0, filled, SocketFlags.None);
                filled = 0;
            }

            frame.CopyTo(_batch, filled);
            filled += frame.Length;
        }

        _socket.Socket.Send(_batch, 0, filled, SocketFlags.None);
        SpinWait.SpinUntil(() => _server.Messages >= target);
    }

    public void ReceivePushes(int count, byte[] body)
    {
        int target = _delivered + count;
        var push = _server.PushManyAsync(MessageType, count, body);
        while (_delivered < target)
        {
            Drain();
        }

        push.GetAwaiter().GetResult();
    }

    public void RoundTrip()
    {
        int session = ++_session;
        _socket.Socket.Send(GameFrames.Client(400, MessageType | (0x0A << 24), session, []));
        while (_answered != session)
        {
            Drain();
        }
    }

    public void Dispose()
    {
        _socket.Dispose();
        _reader.Join();
    }

    private void Drain()
    {
        while (_queue.TryDequeue(out var message))
        {
            if (message.isReply)
            {
                // A reply carries its request's session in the type bits and an error code in the session word.
                _answered = message.type;
            }
            else if (_listeners.TryGetValue(message.type, out var listener))
            {
                listener(message);
            }
        }
    }

    private void Read()
    {
        var enqueue = new EnqueueMessage(_queue);
        try
        {
            while (true)
            {
                _socket.ReadFrames(ref enqueue);
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException)
        {
            // Disposed with the client.
        }
    }

    private readonly struct EnqueueMessage(ConcurrentQueue<NetCore.NetMessage> queue) : IFrameHandler
    {
        public void OnFrame(int tag, int session, ReadOnlySpan<byte> body)
            => queue.Enqueue(new NetCore.NetMessage { _msgTagType = tag, session = session, data = body.ToArray() });
    }
}
