/*
 * Tests the facade's connection states, automatic mode choice, calls and message dispatch without
 * a network. A manual clock drives the time-outs, and a fake factory records the clients made and
 * lets a test raise connects, disconnects and incoming messages. Raised events only wait in a
 * queue, so a test calls Update before it looks at the outcome. Outcomes are collected in mEvents,
 * whose order matters, and in the captured log. NetRpc holds static state, so it is reset before
 * and after a test, and the shared xUnit collection keeps these tests from running in parallel
 * with others of that collection.
 */
using Engine;
using QorNetClient.Tests.Client;

namespace QorNetClient.Tests.Facade;

[Collection(StaticsCollection.Name)]
public sealed class QorNetworkTests : IDisposable
{
    /// <summary>
    /// Two bits from bit 27 up tell the kind of a message: 1 is a request (0x08000000) and 2 a
    /// reply (0x10000000).
    /// </summary>
    private const int REPLY_BITS = 2 << 27;
    private const int REQUEST_BITS = 1 << 27;

    private readonly LogCapture mLog = new();
    private readonly ManualClock mClock = new();
    private readonly FakeClientFactory mClients = new();
    private readonly NetConfig mConfig = new() { name = "net" };
    private readonly QorNetwork mNet;
    private readonly List<string> mEvents = [];

    public QorNetworkTests()
    {
        NetRpc.ResetForTests();
        mNet = new QorNetwork(mClock, mClients);
        mNet.Init(mConfig);
        mNet.CloseListener = _ => mEvents.Add("close");
        mNet.ErrorListener = _ => mEvents.Add("error");
    }

    public void Dispose()
    {
        // Destroy comes before the reset and the end of the capture, so that what it does to calls
        // and log still lands in this test.
        mNet.Destroy();
        NetRpc.ResetForTests();
        mLog.Dispose();
    }

    /// <summary>
    /// The client made last, so after a fallback or a reconnect this is the new one. A test that
    /// needs the earlier client has to take it from mClients.Made.
    /// </summary>
    private FakeTransportClient Client => mClients.Last;

    private bool Logged(string text) => mLog.Info.Any(l => l.Message == text);

    /// <summary>
    /// Brings the facade to the connected state: the raised event waits until Update handles it and
    /// fires the callback.
    /// </summary>
    private void ConnectAndConfirm()
    {
        mNet.Connect(() => mEvents.Add("connected"));
        Client.RaiseConnected();
        mNet.Update();
    }

    [Fact]
    public void A_second_connect_is_ignored_and_changes_nothing()
    {
        mNet.Connect("10.0.0.1", 7000, () => mEvents.Add("first"));
        mNet.Connect("10.0.0.2", 7001, () => mEvents.Add("second"));

        Assert.True(Logged("net: connecting or connected already, ignore"));
        // The ignored call must not overwrite the address in the config, which the first connect
        // has set.
        Assert.Equal(("10.0.0.1", 7000), (mConfig.ip, mConfig.port));
        Assert.Equal([("10.0.0.1", 7000)], Assert.Single(mClients.Made).Connects);
        Assert.True(Logged("net: start connect, ip: 10.0.0.1, port: 7000"));

        Client.RaiseConnected();
        mNet.Update();
        Assert.Equal(["first"], mEvents);
        Assert.True(Logged("net: connected, fire callback"));
        Assert.True(mNet.Connected);
    }

    [Fact]
    public void The_ConnectTimeOut_ends_the_attempt_once()
    {
        mConfig.connectTimeOut = 10;
        mNet.Connect(null);

        // Exactly 10 seconds is still in time; one millisecond more is too late.
        mClock.Advance(TimeSpan.FromSeconds(10));
        mNet.Update();
        Assert.False(Logged("net: connect timeout!"));

        mClock.Advance(TimeSpan.FromSeconds(0.001));
        mNet.Update();
        Assert.Single(mLog.Info, l => l.Message == "net: connect timeout!");
        // The update that finds the time-out only logs it and ends the attempt. The error listener
        // is told by a later update.
        Assert.Empty(mEvents);

        mNet.Update();
        // The attempt is over, so more time and more updates must bring neither a second log line
        // nor a second error.
        mClock.Advance(TimeSpan.FromSeconds(30));
        mNet.Update();
        mNet.Update();

        Assert.Equal(["error"], mEvents);
        Assert.Single(mLog.Info, l => l.Message == "net: connect timeout!");
        Assert.Equal(1, Client.Destroys);
        // The facade is idle again after the failure, so this connect is accepted and makes a
        // second client.
        mNet.Connect(null);
        Assert.Equal(2, mClients.Made.Count);
    }

    [Fact]
    public void A_wall_clock_jump_does_not_time_the_connect_out()
    {
        mNet.Connect(null);
        // The time-out has to be measured on elapsed time. Five hours on the wall clock, as when
        // the system time is set, must not count.
        mClock.JumpWallClock(TimeSpan.FromHours(5));

        mNet.Update();
        mNet.Update();

        Assert.False(Logged("net: connect timeout!"));
    }

    /// <summary>
    /// An override of 0 goes straight to TCP and outlives Close. Any other starting value in the
    /// table, even 5, uses the mode's first transport, becomes 1 once connected and returns to -1
    /// on Close. The undefined mode 7 makes a TCP client but is confirmed like the others.
    /// </summary>
    public static TheoryData<DpMode, int, DpMode, int, int> AutomaticModes => new()
    {
        // mode, override before, client made, override after CONNECTED, override after Close
        { DpMode.AUTO_KCP_TCP, -1, DpMode.KCP, 1, -1 },
        { DpMode.AUTO_KCP_TCP, 5, DpMode.KCP, 1, -1 },
        { DpMode.AUTO_KCP_TCP, 1, DpMode.KCP, 1, -1 },
        { DpMode.AUTO_KCP_TCP, 0, DpMode.TCP, 0, 0 },
        { DpMode.AUTO_QUIC_TCP, -1, DpMode.QUIC, 1, -1 },
        { DpMode.AUTO_QUIC_TCP, 1, DpMode.QUIC, 1, -1 },
        { DpMode.AUTO_QUIC_TCP, 0, DpMode.TCP, 0, 0 },
        { (DpMode)7, -1, DpMode.TCP, 1, -1 },
    };

    [Theory]
    [MemberData(nameof(AutomaticModes))]
    public void Automatic_mode_connects(DpMode mode, int before, DpMode made, int afterConnected, int afterClose)
    {
        mConfig.dpMode = mode;
        mNet.ModeOverride = before;

        ConnectAndConfirm();

        Assert.Equal(made, Client.Transport);
        Assert.Equal(["connected"], mEvents);
        Assert.Equal(afterConnected, mNet.ModeOverride);
        // The working mode follows the client that was made, not the override: for mode 7 the
        // override is 1 while the working mode is 0.
        Assert.Equal(made == DpMode.TCP ? 0 : 1, mNet.GetCurrentWorkingMode());

        mNet.Close();
        Assert.Equal(afterClose, mNet.ModeOverride);
        Assert.Equal(-1, mNet.GetCurrentWorkingMode());
    }

    /// <summary>
    /// Only an undecided override (-1) makes the attempt a trial that may fall back. With 1 or 0
    /// the choice has been made, and a failure goes to the listener that fits the ending.
    /// </summary>
    [Theory]
    [InlineData(-1, NetCore.NetMessageType.DISCONNECTED, true)]
    [InlineData(-1, NetCore.NetMessageType.NET_ERROR, true)]
    [InlineData(1, NetCore.NetMessageType.DISCONNECTED, false)]
    [InlineData(1, NetCore.NetMessageType.NET_ERROR, false)]
    [InlineData(0, NetCore.NetMessageType.DISCONNECTED, false)]
    [InlineData(0, NetCore.NetMessageType.NET_ERROR, false)]
    public void Automatic_mode_before_connecting(int before, NetCore.NetMessageType ending, bool fallsBack)
    {
        mConfig.dpMode = DpMode.AUTO_KCP_TCP;
        mNet.ModeOverride = before;
        mNet.Connect(() => mEvents.Add("connected"));

        Client.Push(new NetCore.NetMessage { _msgTagType = (int)ending });
        mNet.Update();

        if (fallsBack)
        {
            Assert.True(Logged("net: xcp test failed, fallback to connect tcp"));
            Assert.Equal(2, mClients.Made.Count);
            Assert.Equal(DpMode.TCP, Client.Transport);
            // The failed trial stays hidden from the callback and from both listeners, as the
            // connect is still going on over TCP.
            Assert.Empty(mEvents);
            Assert.Equal(0, mNet.ModeOverride);

            Client.RaiseConnected();
            mNet.Update();
            Assert.Equal(["connected"], mEvents);
            mNet.Close();
            // The fallback's choice of TCP survives the close, so later connects do not repeat the
            // trial.
            Assert.Equal(0, mNet.ModeOverride);
        }
        else
        {
            Assert.Single(mClients.Made);
            Assert.Equal([ending == NetCore.NetMessageType.DISCONNECTED ? "close" : "error"], mEvents);
            // A failed connect takes back an earlier confirmation, so 1 becomes -1 and the next
            // connect is a trial again; 0 stays.
            Assert.Equal(before == 1 ? -1 : 0, mNet.ModeOverride);
            Assert.False(Logged("net: xcp test failed, fallback to connect tcp"));
        }
    }

    [Fact]
    public void A_fallback_that_fails_too_is_not_retried()
    {
        mConfig.dpMode = DpMode.AUTO_KCP_TCP;
        mNet.Connect(() => mEvents.Add("connected"));

        Client.RaiseDisconnected();
        mNet.Update();
        // Client now means the TCP client that the fallback made, so this ends the second attempt.
        Client.RaiseDisconnected();
        mNet.Update();

        Assert.Equal([DpMode.KCP, DpMode.TCP], mClients.Made.Select(c => c.Transport));
        Assert.Equal(["close"], mEvents);
        Assert.Single(mLog.Info, l => l.Message == "net: xcp test failed, fallback to connect tcp");
        Assert.Equal(0, mNet.ModeOverride);
    }

    [Theory]
    [InlineData(NetCore.NetMessageType.DISCONNECTED)]
    [InlineData(NetCore.NetMessageType.NET_ERROR)]
    public void A_fallback_whose_client_cannot_be_made_tells_the_ErrorListener(NetCore.NetMessageType ending)
    {
        var errors = new List<int>();
        mNet.ErrorListener = m => errors.Add(m.msgTagType);
        mConfig.dpMode = DpMode.AUTO_KCP_TCP;
        mNet.Connect(() => mEvents.Add("connected"));
        var failure = new InvalidOperationException("no free listener handle");
        // Set after Connect, so the trial's client is made normally and only the one for the
        // fallback fails.
        mClients.CreateFailure = failure;

        Client.Push(new NetCore.NetMessage { _msgTagType = (int)ending });
        mNet.Update();

        // Whichever way the trial ended, a fallback that cannot start is reported as NET_ERROR.
        Assert.Equal([(int)NetCore.NetMessageType.NET_ERROR], errors);
        Assert.Empty(mEvents);
        var logged = Assert.Single(mLog.Exceptions);
        Assert.Equal((failure, "{0}: fallback to tcp failed", "net"), (logged.Exception, logged.Message, logged.Args.Single()));
        Assert.True(Logged("net: connection disconnected, fire error listener"));
        // No connection is left (-1), yet the override is already 0, which is why the later
        // connect uses TCP.
        Assert.Equal((-1, 0), (mNet.GetCurrentWorkingMode(), mNet.ModeOverride));

        // Idle: no time-out follows, and the next connect goes over TCP.
        mClock.Advance(TimeSpan.FromSeconds(60));
        mNet.Update();
        Assert.False(Logged("net: connect timeout!"));
        mClients.CreateFailure = null;
        ConnectAndConfirm();
        Assert.Equal(DpMode.TCP, Client.Transport);
        Assert.Equal(["connected"], mEvents);
        Assert.Single(errors);
    }

    [Fact]
    public void A_failed_trial_by_time_out_falls_back_with_a_fresh_time_out()
    {
        mConfig.dpMode = DpMode.AUTO_KCP_TCP;
        mConfig.connectTimeOut = 2;
        mNet.Connect(() => mEvents.Add("connected"));

        // 2.5 seconds exceeds the limit of 2. The first update finds the time-out, the second
        // handles the failure it queued and starts the fallback.
        mClock.Advance(TimeSpan.FromSeconds(2.5));
        mNet.Update();
        mNet.Update();
        Assert.Equal(DpMode.TCP, Client.Transport);

        // Now 4 seconds after Connect but only 1.5 after the fallback began. A time-out not
        // restarted for TCP would log a second line here.
        mClock.Advance(TimeSpan.FromSeconds(1.5));
        mNet.Update();
        Assert.Single(mLog.Info, l => l.Message == "net: connect timeout!");

        Client.RaiseConnected();
        mNet.Update();
        Assert.Equal(["connected"], mEvents);
        Assert.Equal(0, mNet.ModeOverride);
    }

    [Fact]
    public void An_undefined_automatic_mode_is_logged_and_uses_tcp()
    {
        mConfig.dpMode = (DpMode)7;

        mNet.Connect(null);

        Assert.Equal(("invalid auto-dpmode: 7", DpMode.TCP), (Assert.Single(mLog.Errors).Message, Client.Transport));
    }

    [Fact]
    public void A_trial_cut_short_by_close_does_not_count_for_a_later_tcp_connect()
    {
        mConfig.dpMode = DpMode.AUTO_KCP_TCP;
        mNet.Connect(null);
        mNet.Close();
        // With the override at 0 the next connect is plain TCP. If the trial cut short by Close
        // still counted, the confirmation would turn the 0 into 1.
        mNet.ModeOverride = 0;

        ConnectAndConfirm();

        Assert.Equal(0, mNet.ModeOverride);
    }

    [Fact]
    public void Rpc_while_idle_calls_back_at_once_with11()
    {
        (object?, int)? result = null;

        // The callback runs inside RPC itself, with a null body and code 11, so no update is
        // needed.
        mNet.RPC(300, 1234, "x", (body, code) => result = (body, code));

        Assert.Equal((null, 11), result);
        Assert.True(Logged("net: unconnected state, invalid to RPC, handle:300, msgType:1234"));
    }

    [Fact]
    public void An_rpc_callback_that_throws_while_idle_reaches_the_caller()
    {
        // The callback runs on the caller's stack and its exception is not caught. The log stays
        // empty because the refusal is only logged once the callback has returned.
        Assert.Throws<InvalidOperationException>(() => mNet.RPC(300, 1, null, (_, _) => throw new InvalidOperationException()));
        Assert.Empty(mLog.Info);
    }

    [Fact]
    public void Send_while_idle_sends_nothing()
    {
        // A connect that has begun but is not confirmed still counts as unconnected for Send.
        mNet.Connect(null);

        mNet.Send(300, 1234, 5, "x");

        Assert.Empty(Client.Sent);
        Assert.True(Logged("net: unconnected state, invalid to Send"));
    }

    [Fact]
    public void Send_and_rpc_carry_the_connection_source()
    {
        ConnectAndConfirm();
        (object?, int)? result = null;

        mNet.Send(300, 1234, 5, "one-way");
        mNet.RPC(301, 1235, "request", (body, code) => result = (body, code));
        // A reply carries the session of its call in the type bits and the error code in the
        // session field, so 0x800002 finds the call and 101 reaches its callback.
        Client.Receive(0x800002 | REPLY_BITS, 101, "reply");
        mNet.Update();

        // 0x4D2 is 1234 and 0x4D3 is 1235. The call's tag also has the request bit, which makes
        // its high byte 0x0A instead of 0x02.
        Assert.Equal([(300, 0x020004D2, 5, "one-way"), (301, 0x0A0004D3, 0x800002, "request")],
            Client.Sent.Select(s => (s.Handle, s.Tag, s.Session, (string?)s.Data)));
        Assert.Equal(("reply", 101), result);
    }

    [Fact]
    public void Closing_fails_pending_calls_and_destroy_does_not()
    {
        ConnectAndConfirm();
        var results = new List<int>();
        mNet.RPC(300, 1, null, (_, code) => results.Add(code));
        mNet.RPC(300, 1, null, (_, code) => results.Add(code));

        mNet.Close();
        // Checked straight after Close: the pending callbacks run within it.
        Assert.Equal([12, 12], results);

        ConnectAndConfirm();
        mNet.RPC(300, 1, null, (_, code) => results.Add(code));
        mNet.Destroy();
        // Still two entries, so the third call was dropped by Destroy without its callback.
        Assert.Equal([12, 12], results);
    }

    [Fact]
    public void A_callback_that_reconnects_during_close_keeps_the_new_connection()
    {
        ConnectAndConfirm();
        // This callback runs in the middle of Close, so the facade must already be idle by then or
        // the nested connect would be ignored.
        mNet.RPC(300, 1, null, (_, _) => mNet.Connect(null));

        mNet.Close();

        Assert.Equal(2, mClients.Made.Count);
        // Client is the second one here. Close must only destroy the connection it was called for,
        // not the one begun in the callback.
        Assert.Equal(0, Client.Destroys);
        mNet.Connect(null);
        Assert.True(Logged("net: connecting or connected already, ignore"));
        Assert.Single(Client.Connects);
    }

    [Fact]
    public void A_dropped_connection_fails_pending_calls_then_tells_the_CloseListener()
    {
        ConnectAndConfirm();
        // Calls and listeners write to the same list, which pins the order: pending calls fail
        // first, then the close listener hears of it.
        mNet.RPC(300, 1, null, (_, code) => mEvents.Add("rpc " + code));

        Client.RaiseDisconnected();
        mNet.Update();

        Assert.Equal(["connected", "rpc 12", "close"], mEvents);
        Assert.True(Logged("net: connection disconnected, fire close listener"));
        Assert.False(mNet.Connected);
    }

    [Fact]
    public void Server_messages_go_to_their_listener_or_the_catch_all()
    {
        var seen = new List<string>();
        mNet.RegisterUsrMessage(2000, m => seen.Add("2000:" + m.data));
        mNet.NoRegisteredMsgListener = m => seen.Add("other:" + m.type);
        ConnectAndConfirm();

        Client.Receive(2000, 0, "a");
        Client.Receive(2001, 0, "b");
        // This one and the next three reach neither the listener nor the catch-all: a request
        // sign, a sign of 3, and type 61888 without and with the high byte (0xF1C0 is 61888).
        Client.Receive(2000 | REQUEST_BITS, 0, "request-signed");
        Client.Receive(2000 | (3 << 27), 0, "sign 3");
        Client.Receive(61888, 0);
        Client.Receive(0x0200F1C0, 0);
        mNet.Update();

        Assert.Equal(["2000:a", "other:2001"], seen);

        mNet.NoRegisteredMsgListener = null;
        Client.Receive(2001, 0, "b");
        mNet.Update();
        Assert.True(Logged("net: unregistered message is dropped, msgtype:2001"));
    }

    [Theory]
    [InlineData(1, "connected")]
    [InlineData(2, "close")]
    [InlineData(3, "error")]
    public void Server_messages_of_the_event_types_act_as_events(int type, string expected)
    {
        mNet.Connect(() => mEvents.Add("connected"));
        Client.IsConnected = true;

        // A message from the server whose type is 1, 2 or 3 is handled like the client's own event
        // of that number, even with 2 in the high byte.
        Client.Receive(type | (2 << 24), 0);
        mNet.Update();

        Assert.Equal([expected], mEvents);
    }

    [Fact]
    public void Messages_queued_after_close_are_never_delivered()
    {
        mNet.Connect(() => mEvents.Add("connected"));
        // Taken before Close, so the test can still reach the old connection's queue afterwards.
        var queue = Client.KeepQueue()!;

        mNet.Close();
        NetCore.QueueNetMessage(queue, NetCore.NetMessageType.CONNECTED);
        mNet.Update();
        // Updating the old queue directly shows that the facade no longer listens to it, and not
        // just that it stopped updating it.
        queue.Update();

        Assert.Empty(mEvents);
    }

    /// <summary>
    /// Types have 24 bits: 0 and 0xFFFFFF are the ends of the range, -1 and 0x1000000 the first
    /// values outside.
    /// </summary>
    [Theory]
    [InlineData(-1, false)]
    [InlineData(0x1000000, false)]
    [InlineData(0xFFFFFF, true)]
    [InlineData(0, true)]
    public void Registration_checks_the_type_range(int type, bool accepted)
    {
        NetCore.MessageListener listener = _ => { };

        mNet.RegisterUsrMessage(type, listener);

        // A refused registration leaves nothing behind, so the lookup gives null.
        Assert.Equal(accepted ? listener : null, mNet.GetMsgListener(type));
        Assert.Equal(accepted ? 0 : 1, mLog.Errors.Count(e => e.Message == "net: registerusrmsg with an invalid msgType!!!"));
    }

    [Fact]
    public void Registration_refuses_duplicates_and_unregistration_tells_of_unbound_types()
    {
        NetCore.MessageListener first = _ => { };
        mNet.RegisterUsrMessage(5000, first);
        // The duplicate is refused and the first listener stays. One unregistration therefore
        // empties the entry, and the second finds nothing and logs it.
        mNet.RegisterUsrMessage(5000, _ => { });
        mNet.UnRegisterUsrMessage(5000);
        mNet.UnRegisterUsrMessage(5000);

        Assert.Equal("net: registerusrmsg with duplicate key, msgType: 5000", Assert.Single(mLog.Errors).Message);
        Assert.True(Logged("net: failed to unregisterusrmsg, msgType: 5000"));
        Assert.Null(mNet.GetMsgListener(5000));
    }

    [Fact]
    public void The_receive_buffer_is_kept_across_reconnects()
    {
        mConfig.receiveBufferSize = 3000;
        var probe = new BufferProbe();
        // Needs a facade of its own, because the shared one is bound to the fake factory that does
        // not show the buffers.
        var net = new QorNetwork(mClock, probe);
        net.Init(mConfig);

        net.Connect(null);
        net.Close();
        net.Connect(null);
        net.Destroy();

        // Connecting works after Destroy too and asks the factory a third time. Whether the buffer
        // is the same one again is left open.
        net.Connect(null);
        net.Destroy();

        Assert.Same(probe.Buffers[0], probe.Buffers[1]);
        // The 3000 bytes asked for come out as a buffer of 4096.
        Assert.Equal(4096, probe.Buffers[0].Len);
        Assert.Equal(3, probe.Buffers.Count);
    }

    [Fact]
    public void An_oversize_receive_buffer_fails_the_connect()
    {
        mConfig.receiveBufferSize = 65537;

        Assert.Throws<ArgumentOutOfRangeException>(() => mNet.Connect(null));
        // The size is checked before the factory is asked, so a refused connect leaves no client
        // behind.
        Assert.Empty(mClients.Made);
    }

    /// <summary>
    /// Notes the receive buffer that the facade hands over with each client, so buffers can be
    /// compared by reference across connects.
    /// </summary>
    private sealed class BufferProbe : ITransportClientFactory
    {
        public List<RecBuffer> Buffers { get; } = [];

        public IQorNetClient Create(DpMode transport, NetConfig cfg, RecBuffer rb, NetCore.MessageListener msgListener)
        {
            Buffers.Add(rb);
            return new FakeTransportClient(transport, msgListener);
        }
    }
}
