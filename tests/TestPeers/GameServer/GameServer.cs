using System.Buffers;
using System.Buffers.Binary;
using System.Collections.Concurrent;
using GameProtocol;

namespace TestPeers.GameServer;

/// <summary>
/// A scriptable game server on loopback: TCP on an ephemeral port and, on the same port number over UDP, either
/// KCP or QUIC through a Go relay or a socket that never answers. Records what clients send.
/// </summary>
public sealed class GameServer : IGameHandler, IAsyncDisposable
{
    private readonly ConcurrentQueue<ClientFrame> _received = new();
    private GameServerHost _host = null!;
    private volatile GameServerScript _script = new();
    private int _pings;
    private int _hellos;
    private int _requests;
    private int _messages;
    private int _protocolErrors;

    private GameServer()
    {
    }

    /// <summary>The TCP port, and the UDP port of the KCP or QUIC relay or the silent socket.</summary>
    public int Port => _host.Port;

    public GameServerScript Script
    {
        get => _script;
        set => _script = value;
    }

    /// <summary>Keep every received frame (on by default; benchmarks turn it off).</summary>
    public bool RecordFrames { get; set; } = true;

    public IReadOnlyCollection<ClientFrame> Received => _received;

    public int Pings => Volatile.Read(ref _pings);

    public int Hellos => Volatile.Read(ref _hellos);

    public int Requests => Volatile.Read(ref _requests);

    public int Messages => Volatile.Read(ref _messages);

    /// <summary>Frames that broke the protocol (wrong magic); each ended its connection.</summary>
    public int ProtocolErrors => Volatile.Read(ref _protocolErrors);

    /// <summary>Connections accepted so far, over either transport.</summary>
    public int ConnectionsAccepted => _host.ConnectionsAccepted;

    public GameServerConnection[] Connections => _host.Connections;

    /// <param name="kcp">Also serve KCP through the relay on the same port number.</param>
    /// <param name="silentUdp">Bind the same port number over UDP and never answer there.</param>
    /// <param name="quic">Also serve QUIC through the relay on the same port number, with <see cref="DevCertificates.Shared"/>.</param>
    /// <param name="kcpRelay">How the KCP relay treats its sessions; its fast settings without loss when absent.</param>
    /// <param name="quicRelay">How the QUIC relay treats its connections; <see cref="DevCertificates.Shared"/> without loss when absent.</param>
    public static GameServer Start(bool kcp = false, bool silentUdp = false, bool quic = false, KcpRelaySettings? kcpRelay = null,
        QuicRelaySettings? quicRelay = null)
    {
        var server = new GameServer();
        var udp = kcp ? UdpService.Kcp : quic ? UdpService.Quic : silentUdp ? UdpService.Silent : UdpService.None;
        server._host = GameServerHost.Start(server, udp, kcpRelay: kcpRelay, quicRelay: quicRelay);
        return server;
    }

    public bool WaitForConnections(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Connections.Length >= count, timeout);

    public bool WaitUntil(Func<GameServer, bool> condition, TimeSpan timeout) => SpinWait.SpinUntil(() => condition(this), timeout);

    /// <summary>A server message (sign normal, source service) to every connection.</summary>
    public Task PushAsync(int msgType, int session, byte[] body) => _host.PushAsync(msgType, session, body);

    /// <summary>The same server message <paramref name="count"/> times, written in large chunks.</summary>
    public async Task PushManyAsync(int msgType, int count, byte[] body)
    {
        byte[] frame = GameFrames.Server(msgType, 0, body);
        byte[] chunk = Chunk(frame);
        int perChunk = chunk.Length / frame.Length;
        for (int sent = 0; sent < count; sent += perChunk)
        {
            int frames = Math.Min(perChunk, count - sent);
            await SendAsync(chunk.AsMemory(0, frames * frame.Length));
        }
    }

    /// <summary>
    /// Body-less server messages to every connection, in large chunks as fast as it takes them, until about
    /// <paramref name="frames"/> are written or the connection ends.
    /// </summary>
    public Task FloodAsync(int msgType, int frames)
    {
        byte[] frame = GameFrames.Server(msgType, 0, []);
        byte[] chunk = Chunk(frame);
        int chunks = (frames + chunk.Length / frame.Length - 1) / (chunk.Length / frame.Length);
        return Task.WhenAll(Connections.Select(c => c.FloodAsync(chunk, chunks)));
    }

    /// <summary>Raw bytes to every connection.</summary>
    public Task SendAsync(ReadOnlyMemory<byte> bytes) => _host.SendAsync(bytes);

    /// <summary>Raw bytes to every connection, one byte per segment.</summary>
    public async Task TrickleAsync(byte[] bytes, TimeSpan pause)
    {
        foreach (var connection in Connections)
        {
            await connection.TrickleAsync(bytes, pause);
        }
    }

    /// <summary>A frame whose first two bytes are not the magic.</summary>
    public Task SendWrongMagicAsync()
    {
        byte[] frame = GameFrames.Server(1000, 0, []);
        frame[0] = 0xF1;
        return SendAsync(frame);
    }

    /// <summary>A header announcing the largest body a frame can carry: more than a default receive buffer holds.</summary>
    public Task SendOversizeFrameAsync()
    {
        byte[] header = GameFrames.Server(1000, 0, []);
        BinaryPrimitives.WriteUInt16LittleEndian(header.AsSpan(2), ushort.MaxValue);
        return SendAsync(header);
    }

    public void DropAll() => _host.DropAll();

    public ValueTask DisposeAsync() => _host.DisposeAsync();

    void IGameHandler.OnFrame(GameServerConnection connection, int handle, int tag, int session, ReadOnlySpan<byte> body, IBufferWriter<byte> answers)
    {
        var script = Script;
        var kind = GameFrames.Kind(handle, tag);
        Record(kind, handle, tag, session, body);
        if (script.Silent)
        {
            return;
        }

        switch (kind)
        {
            case ClientFrameKind.HeartBeat when script.AnswerPings:
                GameFrames.AppendServer(answers, GameFrames.HeartBeatReplyTag, 0, []);
                break;
            case ClientFrameKind.Request when script.AnswerRequests:
                GameFrames.AppendServer(answers, GameFrames.ReplyTag(session), script.ReplyErrorCode, body);
                break;
            case ClientFrameKind.Message when script.EchoMessages:
                GameFrames.AppendServer(answers, tag & GameFrames.TypeMask, session, body);
                break;
        }
    }

    void IGameHandler.OnProtocolError(GameServerConnection connection) => Interlocked.Increment(ref _protocolErrors);

    private void Record(ClientFrameKind kind, int handle, int tag, int session, ReadOnlySpan<byte> body)
    {
        switch (kind)
        {
            case ClientFrameKind.HeartBeat:
                Interlocked.Increment(ref _pings);
                break;
            case ClientFrameKind.Hello:
                Interlocked.Increment(ref _hellos);
                break;
            case ClientFrameKind.Request:
                Interlocked.Increment(ref _requests);
                break;
            default:
                Interlocked.Increment(ref _messages);
                break;
        }

        if (RecordFrames)
        {
            _received.Enqueue(new ClientFrame(handle, tag, session, body.ToArray()));
        }
    }

    /// <summary>As many copies of the frame as fit 64 KiB, at least one.</summary>
    private static byte[] Chunk(byte[] frame)
    {
        int count = Math.Max(1, 64 * 1024 / frame.Length);
        var chunk = new byte[count * frame.Length];
        for (int i = 0; i < count; i++)
        {
            frame.CopyTo(chunk, i * frame.Length);
        }

        return chunk;
    }
}
