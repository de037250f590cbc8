using GameProtocol;
using QorNetClient.Tests.Native;
using TestPeers.Tcp;

namespace QorNetClient.Tests.QUIC;

/// <summary>The QUIC library against the independent QUIC library of the Go relay, on a network that misbehaves.</summary>
[Collection(StaticsCollection.Name)]
public sealed class QuicRelayTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    // Short, so a test that waits past it stays short; the client takes the shorter of its own and the server's.
    private static readonly TimeSpan ShortIdle = TimeSpan.FromSeconds(2);
    private readonly LogCapture mLog = new();

    public QuicRelayTests() => NativeStatics.UseReal();

    public void Dispose()
    {
        NativeStatics.UseReal();
        mLog.Dispose();
    }

    [Fact]
    public async Task Bytes_arrive_in_order_and_exact_from_a_server_at_library_defaults_that_loses_and_reorders_datagrams()
    {
        await using var peer = TransportPeer.Start("quic", TcpBehaviours.Echo,
            quicRelay: new QuicRelaySettings(Loss: 0.05, Reorder: 0.1, Seed: 7, LibraryDefaults: true));
        using var probe = new BridgeProbe("quic", 65536);
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        // Several MiB each way: well past the flow-control windows both sides start with.
        probe.CheckEchoOfRandomFrames(1500, 8000, seed: 9, TimeSpan.FromSeconds(90));
    }

    [Fact]
    public async Task A_quiet_connection_outlives_the_idle_time_out()
    {
        await using var peer = TransportPeer.Start("quic", TcpBehaviours.Silent, quicRelay: new QuicRelaySettings(IdleTimeout: ShortIdle));
        using var probe = new BridgeProbe("quic");
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        // Neither side sends a byte of the stream meanwhile.
        Assert.False(probe.Disconnected.Wait(3 * ShortIdle), string.Join(" | ", mLog.InfoMessages()));
    }

    [Theory]
    [InlineData("killed")]
    [InlineData("frozen")]
    public async Task A_server_process_that_is_killed_or_frozen_ends_the_connection(string fate)
    {
        await using var peer = TransportPeer.Start("quic", TcpBehaviours.Silent, quicRelay: new QuicRelaySettings(IdleTimeout: ShortIdle));
        using var probe = new BridgeProbe("quic");
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        if (fate == "killed")
        {
            peer.StopRelay();
        }
        else
        {
            peer.FreezeRelay();
        }

        Assert.True(probe.Disconnected.Wait(Wait));
        Assert.Equal(1, probe.Count(TransportEvent.TE_DISCONNECTED));
        // A killed server's port refuses the next keep-alive; a frozen one answers nothing until the time-out.
        string expected = fate == "killed" ? "connection refused" : "idle time-out";
        Assert.Contains(mLog.InfoMessages(), l => l.StartsWith(Transports.LogPrefix("quic"), StringComparison.Ordinal)
            && l.Contains(expected, StringComparison.Ordinal));
    }
}
