/*
 * Drives the KCP library over loopback, against a relay peer or a bare UDP socket, and checks the
 * events that it raises. Each test connects a BridgeProbe, whose handler records events on a
 * thread other than the test's, then waits on the probe's signals and reads its snapshots. Runners
 * and listener tables are static, so they are rebuilt over the real libraries before and after
 * each test.
 */
using System.Net;
using System.Net.Sockets;
using QorNetClient.Tests.Native;
using TestPeers.Tcp;

namespace QorNetClient.Tests.KCP;

/// <summary>The KCP library against the independent KCP library of the Go relay.</summary>
[Collection(StaticsCollection.Name)]
public sealed class KcpRelayTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);

    public KcpRelayTests() => NativeStatics.UseReal();

    public void Dispose() => NativeStatics.UseReal();

    [Fact]
    public async Task Bytes_arrive_in_order_and_exact_with_a_tenth_of_the_datagrams_lost()
    {
        await using var peer = TransportPeer.Start("kcp", TcpBehaviours.Echo, loss: 0.1);
        using var probe = new BridgeProbe("kcp", 65536);
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        // Sizes up to several datagrams, so fragments are lost and repaired too.
        probe.CheckEchoOfRandomFrames(600, 6000, seed: 5, TimeSpan.FromSeconds(60));
    }

    [Fact]
    public async Task A_server_that_goes_away_ends_the_connection_with_disconnected()
    {
        await using var peer = TransportPeer.Start("kcp", TcpBehaviours.Echo);
        using var probe = new BridgeProbe("kcp");
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        peer.StopRelay();
        // With the relay stopped, nothing can acknowledge this frame, so the disconnect has to
        // come from the library giving up by itself.
        byte[] frame = BridgeProbe.Frame([1, 2, 3]);
        probe.Bridge.Send(frame, frame.Length);

        Assert.True(probe.Disconnected.Wait(Wait));
        Assert.Equal(1, probe.Count(TransportEvent.TE_DISCONNECTED));
    }

    [Fact]
    public void A_silent_port_is_asked_for_its_window_and_never_reports_connected()
    {
        using var silent = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding before the connect lets the system queue the first datagram until Receive asks
        // for it.
        silent.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        silent.ReceiveTimeout = (int)Wait.TotalMilliseconds;
        using var probe = new BridgeProbe("kcp");

        probe.Connect(((IPEndPoint)silent.LocalEndPoint!).Port);

        var datagram = new byte[2048];
        int size = silent.Receive(datagram);
        // 24 bytes is one KCP segment header without payload; the command byte follows the 4-byte
        // conversation id, hence index 4.
        Assert.Equal(24, size);
        Assert.Equal(83, datagram[4]);  // window ask: a KCP server answers it with a window tell
        // The socket never replies, so these two seconds would show a connection reported on
        // sending alone.
        Thread.Sleep(2000);
        Assert.DoesNotContain(TransportEvent.TE_CONNECTED, probe.Events);
        Assert.DoesNotContain(TransportEvent.TE_DATA, probe.Events);
    }
}
