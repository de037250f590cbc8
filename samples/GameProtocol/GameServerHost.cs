using System.Net;
using System.Net.Sockets;

namespace GameProtocol;

/// <summary>
/// A game server on loopback: TCP on a port and, on the UDP port of the same number, KCP or QUIC through a
/// Go relay or a socket that never answers; every connection is served by one handler.
/// </summary>
public sealed class GameServerHost : IAsyncDisposable
{
    private const int StartAttempts = 10;

    private readonly IGameHandler _handler;
    private readonly List<GameServerConnection> _connections = [];
    private LoopbackTcpServer? _tcp;
    private GoPeerProcess? _relay;
    private UdpClient? _silentUdp;
    private Task? _silentUdpDrain;
    private int _accepted;

    private GameServerHost(IGameHandler handler)
    {
        _handler = handler;
    }

    /// <summary>The TCP port, and the UDP port of the relay or the silent socket.</summary>
    public int Port => _tcp!.Port;

    /// <summary>Connections accepted so far, over either transport.</summary>
    public int ConnectionsAccepted => Volatile.Read(ref _accepted);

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

    /// <param name="port">0 picks a port number free over both TCP and UDP.</param>
    /// <param name="kcpRelay">How the KCP relay treats its sessions; its fast settings without loss when absent.</param>
    /// <param name="quicRelay">How the QUIC relay treats its connections; <see cref="DevCertificates.Shared"/> without loss when absent.</param>
    public static GameServerHost Start(IGameHandler handler, UdpService udp = UdpService.None, int port = 0,
        KcpRelaySettings? kcpRelay = null, QuicRelaySettings? quicRelay = null)
    {
        Exception? last = null;
        for (int attempt = 0; attempt < (port == 0 ? StartAttempts : 1); attempt++)
        {
            var host = new GameServerHost(handler);
            host._tcp = LoopbackTcpServer.Start(host.ServeAsync, port);
            try
            {
                switch (udp)
                {
                    case UdpService.Kcp:
                        host._relay = KcpRelay.Start(host.Port, kcpRelay, listenUdpPort: host.Port);
                        break;
                    case UdpService.Quic:
                        host._relay = QuicRelay.Start(host.Port, host.Port, quicRelay);
                        break;
                    case UdpService.Silent:
                        host._silentUdp = new UdpClient(new IPEndPoint(IPAddress.Loopback, host.Port));
                        host._silentUdpDrain = DropDatagramsAsync(host._silentUdp);
                        break;
                }

                return host;
            }
            catch (Exception e) when (e is SocketException or InvalidOperationException)
            {
                // The UDP port number was taken: try another TCP port.
                last = e;
                // Start is synchronous for its callers; a host that never served ends at once.
#pragma warning disable VSTHRD002
                host.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore VSTHRD002
            }
        }

        throw new InvalidOperationException(port == 0 ? "no port number free over both TCP and UDP" : $"UDP port {port} is taken", last);
    }

    /// <summary>A server message (sign normal, source service) to every connection.</summary>
    public Task PushAsync(int msgType, int session, byte[] body) => SendAsync(GameFrames.Server(msgType, session, body));

    /// <summary>Raw bytes to every connection.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> bytes)
    {
        foreach (var connection in Connections)
        {
            await connection.WriteAsync(bytes);
        }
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
        if (_silentUdpDrain != null)
        {
            await _silentUdpDrain;
        }

        if (_tcp != null)
        {
            await _tcp.DisposeAsync();
        }
    }

    private static async Task DropDatagramsAsync(UdpClient udp)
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

    private async Task ServeAsync(NetworkStream stream, CancellationToken stop)
    {
        var connection = new GameServerConnection(_handler, stream);
        Interlocked.Increment(ref _accepted);
        lock (_connections)
        {
            _connections.Add(connection);
        }

        _handler.OnConnected(connection);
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

            _handler.OnDisconnected(connection);
        }
    }
}
