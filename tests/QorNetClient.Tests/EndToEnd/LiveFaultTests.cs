/*
 * Runs the real client against a test server that drops connections, ignores pings, sends broken
 * frames, floods, or cannot be reached. A test starts a LiveConnection, sets the server's script
 * or the config, connects, provokes the fault and then pumps frame updates until the expected
 * listener or log line shows up. Callbacks arrive inside those updates, so nothing is observed
 * without pumping. The close and error lists of the connection then show which listener was told
 * and how often.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using TestPeers.GameServer;

namespace QorNetClient.Tests.EndToEnd;

/// <summary>What the client does when the game server or the network misbehaves.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LiveFaultTests
{
    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task A_server_that_drops_mid_stream_closes_once_and_fails_pending_calls(string transport)
    {
        // A KCP session has no end of its own: the client learns of the drop from its heartbeat.
        await using var live = LiveConnection.Start(transport, c => c.heartBeatTimeOut = 1.5f);
        // Requests are left unanswered so that both calls are still pending when the connection
        // goes.
        live.Server.Script = new GameServerScript { AnswerRequests = false };
        live.ConnectAndWait();
        var results = new List<int>();
        live.Net.RPC(300, 2000, null, (_, code) => results.Add(code));
        live.Net.RPC(300, 2001, null, (_, code) => results.Add(code));
        // Dropping before both requests have arrived would test a failed send instead of a pending
        // call.
        live.Server.WaitUntil(s => s.Requests == 2, LiveConnection.Patience);

        live.Server.DropAll();
        live.Pump(() => live.Closes.Count > 0, "the close listener");
        // The first close ended the pump above. These extra updates give a wrong second close the
        // chance to show.
        live.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Single(live.Closes);
        // Code 12 is what a pending call gets when its connection ends, once per call.
        Assert.Equal([12, 12], results);
        Assert.Empty(live.Errors);
        Assert.False(live.Net.Connected);
    }

    [Theory]
    [InlineData("tcp", false)]
    [InlineData("kcp", false)]
    [InlineData("quic", false)]
    [InlineData("tcp", true)]
    public async Task A_server_that_ignores_pings_is_declared_dead(string transport, bool silent)
    {
        // Pinging after 0.2 s idle leaves room for pings within the 1 s time-out, which the ping
        // count below relies on.
        await using var live = LiveConnection.Start(transport, c =>
        {
            c.heartBeatWhenIdle = 0.2f;
            c.heartBeatTimeOut = 1;
        });
        live.ConnectAndWait();

        // Counted before the server goes quiet: every ping after that is left unanswered.
        int pingsAnswerable = live.Server.Pings;
        live.Server.Script = silent ? new GameServerScript { Silent = true } : new GameServerScript { AnswerPings = false };
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.True(live.Server.Pings > pingsAnswerable, "a ping went out into the silence before the connection was declared dead");
        Assert.Contains(live.Log.InfoMessages(), l => l.StartsWith("live: heartbeat failed! nowDT: ", StringComparison.Ordinal));
        Assert.True(live.Logged("live: connection disconnected, fire close listener"));
        Assert.Single(live.Closes);
        Assert.False(live.Net.Connected);
    }

    /// <summary>
    /// Pairs each of the three transports with each of the three faults.
    /// </summary>
    public static TheoryData<string, string> BrokenFrames => new()
    {
        { "tcp", "wrong magic" },
        { "tcp", "oversize" },
        { "tcp", "bad body" },
        { "kcp", "wrong magic" },
        { "kcp", "oversize" },
        { "kcp", "bad body" },
        { "quic", "wrong magic" },
        { "quic", "oversize" },
        { "quic", "bad body" },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task A_broken_frame_is_logged_and_ends_the_connection(string transport, string fault)
    {
        await using var live = LiveConnection.Start(transport);
        live.ConnectAndWait();

        // The last arm sends a well-formed frame whose body starts with 0x11 instead of the
        // serializer's marker byte, so the failure comes from Deserialize and not from the
        // framing.
        await (fault switch
        {
            "wrong magic" => live.Server.SendWrongMagicAsync(),
            "oversize" => live.Server.SendOversizeFrameAsync(),
            _ => live.Server.PushAsync(6000, 0, [0x11, 0x22]),
        });
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        switch (fault)
        {
            case "wrong magic":
                // The QUIC transport words its header error differently from the other two.
                Assert.True(live.Logged(transport == "quic" ? "quic header error!!!!!!!" : "net error: header error!!!!!!!"));
                break;
            case "oversize":
                Assert.Contains(live.Log.ErrorMessages(), l => l.StartsWith("net error: frame of 65547 bytes does not fit", StringComparison.Ordinal));
                break;
            default:
                var logged = Assert.Single(live.Log.Exceptions);
                Assert.Equal(("deserialize error, msgtype: {0}", 6000), (logged.Message, logged.Args.Single()));
                break;
        }

        Assert.Single(live.Closes);
    }

    [Fact]
    public async Task A_flooding_server_neither_holds_an_update_nor_fills_the_queue_beyond_its_bound()
    {
        // The bound below comes to 25,463: 20,000 + 5461 + 2, as the integer division 65536 / 12
        // gives 5461.
        const int LIMIT = 20_000;
        // One data event may queue a receive buffer's worth of frames before the bound is looked at.
        const int BOUND = LIMIT + 65536 / 12 + 2;
        await using var live = LiveConnection.Start("tcp", c => c.maxQueuedMessages = LIMIT);
        int delivered = 0;
        // The listener is slowed on purpose so that the flood outruns delivery: at 5 microseconds
        // each, 20,000 messages take at least 100 ms.
        live.Net.RegisterUsrMessage(7000, _ =>
        {
            delivered++;
            SpinMicroseconds(5);
        });
        live.ConnectAndWait();

        // Far more than the bound; finite, so a client without one fails the test without taking all memory.
        var flood = live.Server.FloodAsync(7000, 2_000_000);
        var perUpdate = new List<int>();
        int last = 0;
        // The condition doubles as a probe: each time it is evaluated it notes how many messages
        // were delivered since the last time, then checks for the close.
        live.Pump(() =>
        {
            perUpdate.Add(delivered - last);
            last = delivered;
            return live.Closes.Count > 0;
        }, "the close listener");
        // Awaiting the flood brings out an exception from the sender and fails if it is still
        // stuck after the close.
        await flood.WaitAsync(LiveConnection.Patience);

        // An update delivers what waited when it began, which the bound keeps below BOUND.
        Assert.InRange(perUpdate.Max(), 1, BOUND);
        // Every message queued before the end was delivered before the close.
        Assert.True(delivered > LIMIT, $"{delivered} delivered");
        Assert.Single(live.Closes);
        Assert.Contains(live.Log.ErrorMessages(), l => l.StartsWith("live: ", StringComparison.Ordinal)
            && l.EndsWith(" messages wait for Update, more than maxQueuedMessages 20000, connection ends", StringComparison.Ordinal));
        Assert.False(live.Net.Connected);
    }

    [Theory]
    [InlineData(DpMode.AUTO_KCP_TCP)]
    [InlineData(DpMode.AUTO_QUIC_TCP)]
    public async Task A_silent_udp_port_falls_back_to_tcp_on_the_same_port(DpMode mode)
    {
        // The configure action runs after Start has set dpMode from the transport, so the
        // automatic mode replaces plain TCP.
        await using var live = LiveConnection.Start("tcp", c =>
        {
            c.dpMode = mode;
            c.connectTimeOut = 1;
        }, silentUdp: true);

        // ConnectAndWait would hide the step between the failed trial and the TCP connect, and the
        // time-out has to be changed in between.
        live.Connect();
        live.Pump(() => live.Logged("live: xcp test failed, fallback to connect tcp"), "the fallback");
        // The trial's time-out had to be short; the TCP connect may take its time on a busy machine.
        live.Config.connectTimeOut = 30;
        live.Pump(() => live.ConnectCallbacks > 0 && live.Net.Connected, "the TCP connect");
        live.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.True(live.Logged("live: connect timeout!"));
        // The caller hears of one connect only. The failed trial reaches neither the close nor the
        // error listener.
        Assert.Equal(1, live.ConnectCallbacks);
        Assert.Empty(live.Closes);
        Assert.Empty(live.Errors);
        Assert.Equal(0, live.Net.ModeOverride);
        Assert.Equal(0, live.Net.GetCurrentWorkingMode());

        // An override of 0, settled on TCP by the fallback, outlives the close; the next connect
        // would skip the trial.
        live.Net.Close();
        Assert.Equal(0, live.Net.ModeOverride);
    }

    [Theory]
    [InlineData("kcp", DpMode.AUTO_KCP_TCP)]
    [InlineData("quic", DpMode.AUTO_QUIC_TCP)]
    public async Task A_reachable_port_confirms_the_automatic_mode_until_close(string transport, DpMode mode)
    {
        await using var live = LiveConnection.Start(transport, c => c.dpMode = mode);

        live.ConnectAndWait();

        Assert.Equal((1, 1), (live.Net.ModeOverride, live.Net.GetCurrentWorkingMode()));
        // A confirmed mode is forgotten on close: the override goes from 1 back to -1, unlike the
        // 0 that a fallback leaves.
        live.Net.Close();
        Assert.Equal((-1, -1), (live.Net.ModeOverride, live.Net.GetCurrentWorkingMode()));

        // Undecided again: the next connect is a trial, and it confirms the mode once more.
        live.ConnectAndWait();
        Assert.Equal((1, 1), (live.Net.ModeOverride, live.Net.GetCurrentWorkingMode()));
        Assert.Equal(2, live.ConnectCallbacks);
        Assert.Empty(live.Closes);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task A_refused_connect_disconnects_before_the_time_out(string transport)
    {
        // The server runs on its own port, but the client is pointed at one where nothing listens.
        await using var live = LiveConnection.Start("tcp", c =>
        {
            c.dpMode = transport switch
            {
                "kcp" => DpMode.KCP,
                "quic" => DpMode.QUIC,
                _ => DpMode.TCP,
            };
            // 60 seconds is well beyond the 20 seconds that Pump waits, so a close that only came
            // from the time-out would fail the test.
            c.connectTimeOut = 60;
            c.port = FreePort();
        });

        live.Connect();
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.Equal(0, live.ConnectCallbacks);
        Assert.False(live.Logged("live: connect timeout!"));
        // A refusal counts as a disconnect: it goes to the close listener, not to the error
        // listener.
        Assert.Empty(live.Errors);
    }

    /// <summary>A listener that costs some time, as a game's does.</summary>
    private static void SpinMicroseconds(int microseconds)
    {
        // Multiplying before dividing keeps the precision. At a frequency of 10,000,000 ticks per
        // second, 5 microseconds are 50 ticks.
        long until = Stopwatch.GetTimestamp() + Stopwatch.Frequency * microseconds / 1_000_000;
        while (Stopwatch.GetTimestamp() < until)
        {
        }
    }

    private static int FreePort()
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system choose an unused port. The socket is closed on return, so the
        // number is left with no listener.
        socket.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)socket.LocalEndPoint!).Port;
    }
}
