using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>A plain blocking socket to the game server and the server frames it reads, for the socket anchors.</summary>
public sealed class LoopbackSocket : IDisposable
{
    private readonly byte[] _input = new byte[256 * 1024];
    private int _filled;

    /// <summary>Connects and waits for the server's accept, so nothing pushed right after reaches nobody.</summary>
    public LoopbackSocket(GameServer server)
    {
        int accepted = server.ConnectionsAccepted;
        Socket.Connect(new IPEndPoint(IPAddress.Loopback, server.Port));
        if (!SpinWait.SpinUntil(() => server.ConnectionsAccepted > accepted && server.Connections.Length > 0, TimeSpan.FromSeconds(30)))
        {
            throw new InvalidOperationException("the server did not accept the connection");
        }
    }

    public Socket Socket { get; } = new(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };

    /// <summary>Reads once and hands every complete frame to the handler; returns how many it handed over.</summary>
    public int ReadFrames<THandler>(ref THandler handler) where THandler : struct, IFrameHandler
    {
        int count = Socket.Receive(_input.AsSpan(_filled));
        if (count == 0)
        {
            throw new InvalidOperationException("the server closed the connection");
        }

        _filled += count;
        int at = 0;
        int frames = 0;
        while (_filled - at >= GameFrames.ServerHeaderSize)
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(_input.AsSpan(at + 2));
            if (_filled - at - GameFrames.ServerHeaderSize < length)
            {
                break;
            }

            int tag = BinaryPrimitives.ReadInt32LittleEndian(_input.AsSpan(at + 4));
            int session = BinaryPrimitives.ReadInt32LittleEndian(_input.AsSpan(at + 8));
            handler.OnFrame(tag, session, _input.AsSpan(at + GameFrames.ServerHeaderSize, length));
            at += GameFrames.ServerHeaderSize + length;
            frames++;
        }

        _input.AsSpan(at, _filled - at).CopyTo(_input);
        _filled -= at;
        return frames;
    }

    public void Dispose() => Socket.Dispose();
}
