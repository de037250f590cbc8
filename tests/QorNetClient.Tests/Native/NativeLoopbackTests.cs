/*
 * Runs each transport end to end through its real library and checks framing, timers, disconnects,
 * destroy and concurrent sends. A test starts a peer with a chosen server behaviour, connects a
 * BridgeProbe to its port, and waits with a time limit for what the probe records from the
 * library's thread. Statics are reset around each test, and log lines are captured for the
 * refused-connect case.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using TestPeers.Tcp;

namespace QorNetClient.Tests.Native;

/// <summary>
/// The real libraries on loopback: TCP straight to a C# server, KCP and QUIC through the Go relays over the
/// independent KCP and QUIC libraries to the same kind of server.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class NativeLoopbackTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(30);
    private readonly LogCapture mLog = new();

    public NativeLoopbackTests() => NativeStatics.UseReal();

    public void Dispose()
    {
        // The runners are disposed while the capture is still active, so lines logged during their
        // shutdown still have a place to go.
        NativeStatics.UseReal();
        mLog.Dispose();
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task Frames_cut_across_data_events_arrive_whole_with_the_tail_presented_again(string transport)
    {
        var random = new Random(11);
        byte[][] payloads = [.. Enumerable.Range(0, 40).Select(i => Payload(random, random.Next(0, 300), i))];
        // Joining the frames into one stream frees the server's pieces from frame borders. Sizes
        // start at 0, so a frame may be just its 4-byte length.
        byte[] stream = [.. payloads.SelectMany(p => BridgeProbe.Frame(p))];
        await using var peer = TransportPeer.Start(transport, TcpBehaviours.Trickle(stream, 13, TimeSpan.FromMilliseconds(1)));
        using var probe = new BridgeProbe(transport);

        probe.Connect(peer.Port);

        Assert.True(probe.WaitForFrames(payloads.Length, Wait));
        Assert.Equal(payloads, probe.Frames);
        // Without a tail left over at least once, the check for mismatches would pass without
        // testing anything.
        Assert.True(probe.TailsPresented > 0);
        Assert.Equal(0, probe.TailMismatches);
        Assert.Equal(TransportEvent.TE_CONNECTED, probe.Events[0]);
        // All events must come from one thread, and not from the test's own.
        int thread = Assert.Single(probe.EventThreads);
        Assert.NotEqual(Environment.CurrentManagedThreadId, thread);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task Timer_events_follow_the_connection_at_the_answered_pace(string transport)
    {
        await using var peer = TransportPeer.Start(transport, TcpBehaviours.Silent);
        using var probe = new BridgeProbe(transport);

        probe.Connect(peer.Port);

        // The probe answers each timer event with 100; a third event shows that timers go on after
        // an answer.
        Assert.True(probe.WaitFor(TransportEvent.TE_TIMER, 3, Wait));
        Assert.Equal(TransportEvent.TE_CONNECTED, probe.Events[0]);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task Minus_one_from_a_data_event_ends_the_connection_with_one_disconnected(string transport)
    {
        await using var peer = TransportPeer.Start(transport, TcpBehaviours.Flood(BridgeProbe.Frame(new byte[100])));
        using var probe = new BridgeProbe(transport) { DataAnswer = -1 };

        probe.Connect(peer.Port);

        Assert.True(probe.Disconnected.Wait(Wait));
        // The server keeps sending, so this pause gives a further data event or a second
        // disconnected time to show up. Timer events are filtered out below because their number
        // depends on timing.
        Thread.Sleep(300);
        TransportEvent[] events = probe.Events;
        Assert.Equal([TransportEvent.TE_CONNECTED, TransportEvent.TE_DATA, TransportEvent.TE_DISCONNECTED],
            events.Where(e => e != TransportEvent.TE_TIMER));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void A_refused_connect_delivers_disconnected_and_a_log_line(string transport)
    {
        int port = ClosedPort(transport);
        using var probe = new BridgeProbe(transport);

        probe.Connect(port);

        Assert.True(probe.Disconnected.Wait(Wait));
        // A refused connect must not report connected first, so disconnected is the sole event.
        Assert.Equal([TransportEvent.TE_DISCONNECTED], probe.Events);
        // The log line is polled for separately, as it need not be there yet when the event
        // arrives.
        Assert.True(SpinWait.SpinUntil(() => InfoLines.Any(l => l.StartsWith(Transports.LogPrefix(transport), StringComparison.Ordinal)
            && l.Contains("refused", StringComparison.Ordinal)), Wait));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task After_destroy_returns_no_event_arrives_while_data_keeps_coming(string transport)
    {
        await using var peer = TransportPeer.Start(transport, TcpBehaviours.Flood(BridgeProbe.Frame(new byte[500])));
        var probe = new BridgeProbe(transport);
        // Read before the dispose, because a destroyed bridge has no listener any more.
        int holder = probe.Bridge.Listener!.Handle;
        probe.Connect(peer.Port);
        // Five data events make sure that the destroy happens in the middle of the flow.
        Assert.True(probe.WaitFor(TransportEvent.TE_DATA, 5, Wait));

        // Dispose destroys the bridge and returns its buffer to the pool, so a later event would
        // read a buffer that may have a new owner. The recorded events stay readable afterwards.
        probe.Dispose();
        int seen = probe.Events.Length;

        Thread.Sleep(300);
        Assert.Equal(seen, probe.Events.Length);
        Assert.Null(Transports.Listener(transport, holder));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task A_hundred_thousand_frames_sent_from_two_threads_come_back_unmixed(string transport)
    {
        const int PER_THREAD = 50_000;
        await using var peer = TransportPeer.Start(transport, TcpBehaviours.Echo);
        using var probe = new BridgeProbe(transport, 65536);
        probe.Connect(peer.Port);
        Assert.True(probe.Connected.Wait(Wait));

        Thread[] senders = [.. Enumerable.Range(0, 2).Select(id => new Thread(() =>
        {
            for (int i = 0; i < PER_THREAD; i++)
            {
                // Each frame goes out in one Send call. If the library mixed the bytes of two
                // calls, a length or filler would no longer fit.
                byte[] frame = BridgeProbe.Frame(Numbered(id, i));
                probe.Bridge.Send(frame, frame.Length);
            }
        }))];
        foreach (Thread t in senders)
        {
            t.Start();
        }

        foreach (Thread t in senders)
        {
            Assert.True(t.Join(Wait));
        }

        Assert.True(probe.WaitForFrames(2 * PER_THREAD, TimeSpan.FromSeconds(90)), $"{probe.Frames.Length} frames arrived");
        // Order is fixed only within a thread, so next[id] holds the sequence number due from
        // each. Arrivals 0/0, 1/0, 0/1 (id/sequence) move it through [1,0], [1,1] and [2,1]; a
        // lost, repeated or swapped frame fails the comparison.
        int[] next = [0, 0];
        foreach (byte[] frame in probe.Frames)
        {
            int id = frame[0];
            Assert.Equal(Numbered(id, next[id]), frame);
            next[id]++;
        }

        Assert.Equal([PER_THREAD, PER_THREAD], next);
    }

    private string[] InfoLines => mLog.InfoMessages();

    private static byte[] Payload(Random random, int size, int index)
    {
        var payload = new byte[size];
        random.NextBytes(payload);
        if (size > 0)
        {
            // The index in the first byte tells payloads of equal size apart; an empty payload has
            // no byte to mark. The 40 indexes used here fit in a byte.
            payload[0] = (byte)index;
        }

        return payload;
    }

    // Thread id, sequence number and a length and filler that follow from them.
    private static byte[] Numbered(int id, int sequence)
    {
        // Lengths run from 5 to 27. For id 1 and sequence 40 the length is 5 + 17 = 22, and the
        // filler is 281 cut to its low 8 bits, 25.
        var payload = new byte[5 + sequence % 23];
        payload[0] = (byte)id;
        BinaryPrimitives.WriteInt32LittleEndian(payload.AsSpan(1), sequence);
        payload.AsSpan(5).Fill((byte)(sequence * 7 + id));
        return payload;
    }

    // A loopback port with nothing behind it: bound to take it, then released.
    private static int ClosedPort(string transport)
    {
        // TCP and UDP ports are numbered separately, so the port must be taken with the protocol
        // that will connect to it; KCP and QUIC both run over UDP.
        using var socket = transport == "tcp"
            ? new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp)
            : new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
