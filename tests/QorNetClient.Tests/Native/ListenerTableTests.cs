/*
 * Checks how the three transports give out listener handles, route library events to bridges and
 * take handles back, with fakes in place of the native libraries. Make builds a bridge over the
 * static tables, Fake picks the library behind it, and a test then raises events or reads the
 * recorded calls. The test framework makes a new instance for each case and the constructor resets
 * the tables, so handles and native handles start at 1 every time.
 */
namespace QorNetClient.Tests.Native;

/// <summary>Listener handles and the routing of events, over a fake library.</summary>
[Collection(StaticsCollection.Name)]
public sealed class ListenerTableTests : IDisposable
{
    private readonly FakeNativeTransport mTcp = new();
    private readonly FakeNativeTransport mKcp = new();
    private readonly FakeNativeTransport mQuic = new();
    private readonly RecBuffer mBuffer = RecBufferPool.Instance.Get(1024);

    public ListenerTableTests() => NativeStatics.Use(mTcp, mKcp, mQuic);

    public void Dispose()
    {
        // Resetting comes first, since bridges that a test left open were made over this buffer;
        // only then does it go back to the pool.
        NativeStatics.UseReal();
        RecBufferPool.Instance.Return(mBuffer);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void First_bridges_get_handles_1_2_3_and_hand_them_to_the_library(string transport)
    {
        NativeBridge[] bridges = [.. Enumerable.Range(0, 3).Select(_ => Make(transport))];

        Assert.Equal([1, 2, 3], bridges.Select(b => b.Listener!.Handle));
        string size = mBuffer.Len.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Only KCP passes an MTU and an interval to the create call; TCP and QUIC pass zeros.
        string kcpArgs = transport == "kcp" ? $"{Transports.KCP_MTU} {Transports.KCP_INTERVAL}" : "0 0";
        Assert.Equal([$"create 1 {size} {kcpArgs}", $"create 2 {size} {kcpArgs}", $"create 3 {size} {kcpArgs}"],
            Fake(transport).Calls.Where(c => c.StartsWith("create", StringComparison.Ordinal)));
        // These numbers come from the fake's own counter, not from the listener table; they match
        // the handles only because both start at 1.
        Assert.Equal([1, 2, 3], bridges.Select(b => b.NatvieHandle));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void The_512th_bridge_fails_and_destroyed_handles_come_back_first_in_first_out(string transport)
    {
        // 511 bridges use up the handles 1 to 511.
        List<NativeBridge> bridges = [.. Enumerable.Range(0, 511).Select(_ => Make(transport))];
        int creates = Fake(transport).Calls.Count(c => c.StartsWith("create", StringComparison.Ordinal));

        Assert.Throws<InvalidOperationException>(() => Make(transport));
        // An unchanged count shows that a full table throws before the library is asked for a
        // connection.
        Assert.Equal(creates, Fake(transport).Calls.Count(c => c.StartsWith("create", StringComparison.Ordinal)));

        // bridges[200] holds handle 201 and bridges[9] holds 10. Coming back as 201, then 10,
        // proves a queue: a stack or a lowest-free search would give 10 first. With both taken the
        // table is full again.
        bridges[200].Destroy();
        bridges[9].Destroy();
        Assert.Equal(201, Make(transport).Listener!.Handle);
        Assert.Equal(10, Make(transport).Listener!.Handle);
        Assert.Throws<InvalidOperationException>(() => Make(transport));
    }

    /// <summary>
    /// The answer to an event without a listener differs by transport: -2 for TCP and QUIC, 0 for
    /// KCP.
    /// </summary>
    [Theory]
    [InlineData("tcp", -2)]
    [InlineData("kcp", 0)]
    [InlineData("quic", -2)]
    public void An_event_for_a_destroyed_bridge_reaches_no_handler(string transport, int answer)
    {
        int calls = 0;
        NativeBridge bridge = Make(transport, (_, _, _) => ++calls);
        int holder = bridge.Listener!.Handle;
        // The handler returns its call count, so the 1 proves both that it ran and that its answer
        // travels back unchanged.
        Assert.Equal(1, Fake(transport).Raise(holder, TransportEvent.TE_DATA, 0, 5));

        bridge.Destroy();

        Assert.Equal(answer, Fake(transport).Raise(holder, TransportEvent.TE_DATA, 0, 5));
        Assert.Equal(answer, Fake(transport).Raise(holder, TransportEvent.TE_TIMER));
        // Handle 77 was not given out in this test, while -1 and POOL_SIZE try the two ends of the
        // table. All must get the same answer as the destroyed handle, without an exception.
        Assert.Equal(answer, Fake(transport).Raise(77, TransportEvent.TE_CONNECTED));
        Assert.Equal(answer, Fake(transport).Raise(-1, TransportEvent.TE_DATA));
        Assert.Equal(answer, Fake(transport).Raise(QorNetClient.TCP.AsioTcpClient.MessageListener.POOL_SIZE, TransportEvent.TE_DATA));
        Assert.Equal(1, calls);
        Assert.Null(Transports.Listener(transport, holder));
    }

    /// <summary>
    /// A failed data or timer handler is answered with -1, which for data ends the connection; a
    /// failed connected or disconnected handler is answered with 0.
    /// </summary>
    [Theory]
    [InlineData("tcp", TransportEvent.TE_DATA, -1)]
    [InlineData("tcp", TransportEvent.TE_TIMER, -1)]
    [InlineData("kcp", TransportEvent.TE_DATA, -1)]
    [InlineData("kcp", TransportEvent.TE_TIMER, -1)]
    [InlineData("quic", TransportEvent.TE_DATA, -1)]
    [InlineData("tcp", TransportEvent.TE_CONNECTED, 0)]
    [InlineData("kcp", TransportEvent.TE_DISCONNECTED, 0)]
    public void A_throwing_handler_is_caught_and_answered_for_the_library(string transport, TransportEvent e, int answer)
    {
        using var log = new LogCapture();
        NativeBridge bridge = Make(transport, (_, _, _) => throw new InvalidOperationException("boom"));

        Assert.Equal(answer, Fake(transport).Raise(bridge.Listener!.Handle, e));

        var logged = Assert.Single(log.Exceptions);
        Assert.Equal("boom", logged.Exception.Message);
        // The event is logged as a boxed int, and a boxed enum would not equal it, so the cast is
        // needed.
        Assert.Equal(new object?[] { (int)e }, logged.Args);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Destroy_destroys_the_native_connection_before_giving_the_handle_back(string transport)
    {
        NativeBridge bridge = Make(transport);
        int holder = bridge.Listener!.Handle;
        bool heldDuringDestroy = false;
        // The hook runs inside the native destroy. If the handle were already free there, a new
        // bridge could take it and receive events that the library still raises for the old
        // connection.
        Fake(transport).OnDestroy = _ => heldDuringDestroy = Transports.Listener(transport, holder) != null;

        bridge.Destroy();

        Assert.True(heldDuringDestroy);
        Assert.Null(Transports.Listener(transport, holder));
        Assert.Null(bridge.Listener);
        Assert.Equal(-1, bridge.NatvieHandle);
        Assert.Contains("destroy 1", Fake(transport).Calls);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Close_destroys_the_native_connection_and_keeps_the_listener(string transport)
    {
        NativeBridge bridge = Make(transport);

        bridge.Close();

        Assert.Contains("destroy 1", Fake(transport).Calls);
        // Close ends only the native connection: the listener keeps its slot and the bridge keeps
        // its native handle. Destroy is what frees the handle.
        Assert.Same(bridge.Listener, Transports.Listener(transport, 1));
        Assert.Equal(1, bridge.NatvieHandle);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void A_refused_native_create_fails_the_bridge_and_gives_the_handle_back(string transport)
    {
        Fake(transport).CreateResult = -1;

        Assert.Throws<InvalidOperationException>(() => Make(transport));

        Assert.Null(Transports.Listener(transport, 1));
        Fake(transport).CreateResult = null;
        // The refused bridge took handle 1 and gave it back to the end of the queue, so the next
        // one gets 2. A leaked handle would look the same here, which is why the empty slot is
        // checked above.
        Assert.Equal(2, Make(transport).Listener!.Handle);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Send_passes_the_first_len_bytes_and_refuses_a_length_past_the_array(string transport)
    {
        NativeBridge bridge = Make(transport);

        bridge.Send([1, 2, 3, 4], 3);
        bridge.Connect("127.0.0.1", 4242);

        var sent = Assert.Single(Fake(transport).Sent);
        Assert.Equal(1, sent.NativeHandle);
        Assert.Equal([1, 2, 3], sent.Bytes);
        Assert.Contains("connect 1 127.0.0.1:4242", Fake(transport).Calls);
        // The library receives a bare pointer and a length, so a length outside 0 to the array's
        // size has to be stopped in managed code, before memory past the array is read.
        Assert.Throws<ArgumentOutOfRangeException>(() => bridge.Send([1, 2], 3));
        Assert.Throws<ArgumentOutOfRangeException>(() => bridge.Send([1, 2], -1));
    }

    private FakeNativeTransport Fake(string transport) => transport switch
    {
        "tcp" => mTcp,
        "kcp" => mKcp,
        _ => mQuic,
    };

    private NativeBridge Make(string transport, NativeBridge.EventDelegate? onEvent = null) =>
        Transports.MakeBridge(transport, mBuffer, onEvent ?? ((_, _, _) => 0));
}
