using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using TestPeers.Go;
using TestPeers.Tcp;
using TestPeers.Tls;

namespace TestPeers.GameServer;

/// <summary>
/// A scriptable game server on loopback: TCP on an ephemeral port and, on the same port number over UDP, either
/// KCP or QUIC through a Go relay or a socket that never answers. Records what clients send.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    private const int StartAttempts = 10;

    private readonly ConcurrentQueue<ClientFrame> _received = new();
    private readonly List<GameServerConnection> _connections = [];
    private LoopbackTcpServer? _tcp;
    private GoPeerProcess? _relay;
    private UdpClient? _silentUdp;
    private volatile GameServerScript _script = new();
    private int _pings;
    private int _hellos;
    private int _requests;
    private int _messages;
    private int _protocolErrors;
    private int _connected;

    private GameServer()
    {
    }

    /// <summary>The TCP port, and the UDP port of the KCP or QUIC relay or the silent socket.</summary>
    public int Port => _tcp!.Port;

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
    public int ConnectionsAccepted => Volatile.Read(ref _connected);

    /// <param name="kcp">Also serve KCP through the relay on the same port number.</param>
    /// <param name="silentUdp">Bind the same port number over UDP and never answer there.</param>
    /// <param name="quic">Also serve QUIC through the relay on the same port number, with <see cref="TestCertificates.Shared"/>.</param>
    /// <param name="kcpRelay">How the KCP relay treats its sessions; its fast settings without loss when absent.</param>
    /// <param name="quicRelay">How the QUIC relay treats its connections; <see cref="TestCertificates.Shared"/> without loss when absent.</param>
    public static GameServer Start(bool kcp = false, bool silentUdp = false, bool quic = false, KcpRelaySettings? kcpRelay = null,
        QuicRelaySettings? quicRelay = null)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < StartAttempts; attempt++)
        {
            var server = new GameServer();
            server._tcp = LoopbackTcpServer.Start(server.Serve);
            try
            {
                if (kcp)
                {
                    server._relay = KcpRelay.Start(server.Port, kcpRelay, listenUdpPort: server.Port);
                }

                if (quic)
                {
                    server._relay = QuicRelay.Start(server.Port, server.Port, quicRelay);
                }

                if (silentUdp)
                {
                    server._silentUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, server.Port));
                    _ = server.DropDatagrams(server._silentUdp);
                }

                return server;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                // The UDP port number was taken: try another TCP port.
                last = e;
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }

        throw new InvalidOperationException("no port number free over both TCP and UDP", last);
    }

    public GameServerConnection[] Connections
    {
        get
        {
            lock (_connections)
            {
                return [.. _connections];
            }
        }
    }

    public bool WaitForConnections(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Connections.Length >= count, timeout);

    public bool WaitUntil(Func<GameServer, bool> condition, TimeSpan timeout) => SpinWait.SpinUntil(() => condition(this), timeout);

    /// <summary>A server message (sign normal, source service) to every connection.</summary>
    public Task PushAsync(int msgType, int session, byte[] body) => SendAsync(GameFrames.Server(msgType, session, body));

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
    public async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        foreach (var connection in Connections)
        {
            await connection.WriteAsync(bytes);
        }
    }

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

    public void DropAll()
    {
        foreach (var connection in Connections)
        {
            connection.Drop();
        }
    }

    public async ValueTask DisposeAsync()
    {
        _relay?.Dispose();
        _silentUdp?.Dispose();
        if (_tcp != null)
        {
            await _tcp.DisposeAsync();
        }
    }

    internal void Record(int handle, int tag, int session, ReadOnlySpan<byte> body)
    {
        int type = tag & GameFrames.TypeMask;
        if (type == GameFrames.HeartBeatType && handle == GameFrames.HeartBeatHandle)
        {
            Interlocked.Increment(ref _pings);
        }
        else if (type == GameFrames.HelloType && handle == GameFrames.HeartBeatHandle)
        {
            Interlocked.Increment(ref _hellos);
        }
        else if (GameFrames.Sign(tag) == GameFrames.SignRequest)
        {
            Interlocked.Increment(ref _requests);
        }
        else
        {
            Interlocked.Increment(ref _messages);
        }

        if (RecordFrames)
        {
            _received.Enqueue(new ClientFrame(handle, tag, session, body.ToArray()));
        }
    }

    internal void CountProtocolError() => Interlocked.Increment(ref _protocolErrors);

    private async Task Serve(NetworkStream stream, CancellationToken stop)
    {
        var connection = new GameServerConnection(this, stream);
        Interlocked.Increment(ref _connected);
        lock (_connections)
        {
            _connections.Add(connection);
        }

        try
        {
            await connection.RunAsync(stop);
        }
        finally
        {
            lock (_connections)
            {
                _connections.Remove(connection);
            }
        }
    }

    private async Task DropDatagrams(UdpClient udp)
    {
        try
        {
            while (true)
            {
                await udp.ReceiveAsync();
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // Disposed with the server.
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
