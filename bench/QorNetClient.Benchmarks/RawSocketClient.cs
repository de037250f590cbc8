using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net;
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>The anchor: the same frames written and read over a plain blocking socket, one send call per frame.</summary>
public sealed class RawSocketClient : IBenchClient
{
    private const int MessageType = 7000;

    private readonly GameServer _server;
    private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    private readonly byte[] _input = new byte[256 * 1024];
    private int _filled;
    private int _session = 0x800000;

    public RawSocketClient(GameServer server)
    {
        _server = server;
        _socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
    }

    public void SendMessages(int count, byte[] body)
    {
        int target = _server.Messages + count;
        byte[] frame = GameFrames.Client(400, MessageType | (2 << 24), 0, body);
        for (int i = 0; i < count; i++)
        {
            _socket.Send(frame);
        }

        SpinWait.SpinUntil(() => _server.Messages >= target);
    }

    public void ReceivePushes(int count, byte[] body)
    {
        var push = _server.PushManyAsync(MessageType, count, body);
        int frames = 0;
        while (frames < count)
        {
            frames += ReadFrames(out _);
        }

        push.GetAwaiter().GetResult();
    }

    public void RoundTrip()
    {
        int session = ++_session;
        _socket.Send(GameFrames.Client(400, MessageType | (0x0A << 24), session, []));
        while (true)
        {
            ReadFrames(out int lastTag);
            if (lastTag == GameFrames.ReplyTag(session))
            {
                return;
            }
        }
    }

    public void Dispose() => _socket.Dispose();

    /// <summary>Reads once and takes the complete frames, each body copied out as a client would.</summary>
    private int ReadFrames(out int lastTag)
    {
        _filled += _socket.Receive(_input.AsSpan(_filled));
        int at = 0;
        int frames = 0;
        lastTag = 0;
        while (_filled - at >= GameFrames.ServerHeaderSize)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_input.AsSpan(at + 2));
            if (_filled - at - GameFrames.ServerHeaderSize < length)
            {
                break;
            }

            lastTag = BinaryPrimitives.ReadInt32LittleEndian(_input.AsSpan(at + 4));
            _ = _input.AsSpan(at + GameFrames.ServerHeaderSize, length).ToArray();
            at += GameFrames.ServerHeaderSize + length;
            frames++;
        }

        _input.AsSpan(at, _filled - at).CopyTo(_input);
        _filled -= at;
        return frames;
    }
}
