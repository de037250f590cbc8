using System.Net.Sockets;
using GameProtocol;

namespace QorNetClient.Tests.Native;

/// <summary>A loopback TCP server, reached directly over TCP or through the Go KCP or QUIC relay.</summary>
internal sealed class TransportPeer : IAsyncDisposable
{
    private readonly GoPeerProcess? mRelay;

    private TransportPeer(LoopbackTcpServer server, GoPeerProcess? relay)
    {
        Server = server;
        mRelay = relay;
    }

    public LoopbackTcpServer Server { get; }

    /// <summary>The port a bridge of the transport connects to.</summary>
    public int Port => mRelay?.Port ?? Server.Port;

    public static TransportPeer Start(string transport, Func<NetworkStream, CancellationToken, Task> behaviour, double loss = 0,
        QuicRelaySettings? quicRelay = null)
    {
        var server = LoopbackTcpServer.Start(behaviour);
        GoPeerProcess? relay = transport switch
        {
            "kcp" => KcpRelay.Start(server.Port, new KcpRelaySettings(loss)),
            "quic" => QuicRelay.Start(0, server.Port, quicRelay ?? new QuicRelaySettings(Loss: loss)),
            _ => null,
        };
        return new TransportPeer(server, relay);
    }

    /// <summary>Ends the relay, so its UDP port goes silent and then refuses.</summary>
    public void StopRelay() => mRelay?.Dispose();

    /// <summary>Stops the relay where it stands: its UDP port stays bound and answers nothing.</summary>
    public void FreezeRelay() => mRelay?.Freeze();

    public async ValueTask DisposeAsync()
    {
        mRelay?.Dispose();
        await Server.DisposeAsync();
    }
}
