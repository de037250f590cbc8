/*
 * Covers normal traffic between the real client and the test server: connecting, one-way sends,
 * calls with replies, server pushes, heartbeats and long streams. Most tests repeat over the three
 * transports to show that the facade behaves alike on them. The server records the frames it
 * receives, so a test can check both ends: the handle, tag, session and body on the wire, and the
 * objects that callbacks get during pumped updates. Bodies carry a marker byte on the wire that
 * the serializer adds and removes.
 */
using System.Diagnostics;
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Tests.EndToEnd;

/// <summary>The facade against the test game server, over TCP directly and over KCP and QUIC through the Go relays.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LiveScenarioTests
{
    private const int REPLY_BITS = 2 << 27;

    [Theory]
    [InlineData("tcp", 0)]
    [InlineData("kcp", 1)]
    [InlineData("quic", 1)]
    public async Task Connects_and_calls_back_once(string transport, int workingMode)
    {
        await using var live = LiveConnection.Start(transport);

        live.ConnectAndWait();
        // ConnectAndWait returns at the first callback; these further updates would let a second
        // one show.
        live.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(1, live.ConnectCallbacks);
        Assert.True(live.Net.Connected);
        Assert.Equal(workingMode, live.Net.GetCurrentWorkingMode());
        if (transport == "kcp")
        {
            // Said before anything else, so the server learns of the session at once.
            live.Server.WaitUntil(s => s.Received.Count > 0, LiveConnection.Patience);
            var hello = live.Server.Received.First();
            // The hello is an empty frame and has to be the first one received, so anything sent
            // ahead of it fails here.
            Assert.Equal((203, 0x0200CAB0, 0, 0), (hello.Handle, hello.Tag, hello.Session, hello.Body.Length));
        }
        else
        {
            // TCP and QUIC send no hello.
            Assert.Equal(0, live.Server.Hellos);
        }
    }

    [Theory]
    [InlineData("tcp", 0)]
    [InlineData("tcp", 105)]
    [InlineData("kcp", 0)]
    [InlineData("kcp", 105)]
    [InlineData("quic", 0)]
    [InlineData("quic", 105)]
    public async Task Send_and_rpc_carry_bodies_and_the_servers_ErrorCode(string transport, int errorCode)
    {
        await using var live = LiveConnection.Start(transport);
        live.Server.Script = new GameServerScript { ReplyErrorCode = errorCode };
        live.ConnectAndWait();
        (object? Body, int Code)? result = null;

        live.Net.Send(300, 2000, 7, new byte[] { 1, 2, 3 });
        live.Net.RPC(301, 2001, new byte[] { 4, 5 }, (body, code) => result = (body, code));
        live.Pump(() => result != null, "the reply");

        var sent = live.Server.Received.Single(f => f.Type == 2000);
        // 0x7D0 is 2000, so the tag is the message type in the low bits with 2 in the high byte.
        Assert.Equal((300, 0x020007D0, 7), (sent.Handle, sent.Tag, sent.Session));
        Assert.Equal(MarkedBodySerializer.Wire(1, 2, 3), sent.Body);
        var request = live.Server.Received.Single(f => f.Type == 2001);
        // A call's tag also has bit 27 set: 0x02000000 + 0x08000000 + 0x7D1 (2001) gives
        // 0x0A0007D1.
        Assert.Equal((301, 0x0A0007D1), (request.Handle, request.Tag));
        // The client picks the session of a call itself, so the test checks the NMD_TEMP bits and
        // not a fixed number.
        Assert.Equal(NetCore.NMD_TEMP, request.Session & NetCore.NMD_TEMP);
        // The body is handed over even when the error code is not zero.
        Assert.Equal(new byte[] { 4, 5 }, result!.Value.Body);
        Assert.Equal(errorCode, result.Value.Code);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task Server_pushes_reach_their_listener_or_the_catch_all(string transport)
    {
        await using var live = LiveConnection.Start(transport);
        var seen = new List<(string, int, byte[])>();
        live.Net.RegisterUsrMessage(3000, m => seen.Add(("3000", m.session, (byte[])m.data!)));
        // Only types without a listener of their own come here, so 3000 must not show up as
        // "other".
        live.Net.NoRegisteredMsgListener = m => seen.Add(("other " + m.type, m.session, (byte[])m.data!));
        live.ConnectAndWait();

        // The pushes are awaited one after the other, which fixes the order that seen is checked
        // in.
        await live.Server.PushAsync(3000, 5, MarkedBodySerializer.Wire(9));
        await live.Server.PushAsync(3001, 6, MarkedBodySerializer.Wire(8, 7));
        live.Pump(() => seen.Count == 2, "two pushes");

        Assert.Equal(("3000", 5), (seen[0].Item1, seen[0].Item2));
        Assert.Equal(new byte[] { 9 }, seen[0].Item3);
        Assert.Equal(("other 3001", 6), (seen[1].Item1, seen[1].Item2));
        Assert.Equal(new byte[] { 8, 7 }, seen[1].Item3);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task A_hundred_thousand_frames_with_pings_in_between_stay_whole(string transport)
    {
        const int COUNT = 100_000;
        const int SLICE = 500;
        // An idle time of 0 makes the client ping even in a busy stream; the check for a ping
        // between the messages depends on it.
        await using var live = LiveConnection.Start(transport, c => c.heartBeatWhenIdle = 0);
        live.Server.Script = new GameServerScript { EchoMessages = true };
        var echoed = new List<NetCore.NetMessage>(COUNT);
        live.Net.RegisterUsrMessage(4000, echoed.Add);
        live.ConnectAndWait();

        for (int i = 0; i < COUNT; i++)
        {
            live.Net.Send(400, 4000, i, BitConverter.GetBytes(i));
            // True at 499, 999 and so on, which makes 200 pauses over the whole run.
            if (i % SLICE == SLICE - 1)
            {
                // Leave the timer room to ping between the slices.
                live.Net.Update();
                Thread.Sleep(2);
            }
        }

        live.Pump(() => echoed.Count == COUNT, "every echo");

        var frames = live.Server.Received.ToArray();
        var messages = frames.Where(f => f.Type == 4000).ToArray();
        // Comparing with the full range finds a lost, doubled or reordered frame in one step.
        Assert.Equal(Enumerable.Range(0, COUNT), messages.Select(f => f.Session));
        Assert.All(messages, f => Assert.Equal(MarkedBodySerializer.Wire(BitConverter.GetBytes(f.Session)), f.Body));
        int first = Array.FindIndex(frames, f => f.Type == 4000);
        int last = Array.FindLastIndex(frames, f => f.Type == 4000);
        // Looks only between the first and last message, so a ping before or after the stream does
        // not count. A ping that cut into a message's bytes would show as a protocol error or a
        // wrong body.
        Assert.Contains(frames[first..last], f => f.Tag == 0x0200F1C0 && f.Handle == 203);
        Assert.Equal(0, live.Server.ProtocolErrors);
        Assert.Equal(Enumerable.Range(0, COUNT), echoed.Select(m => m.session));
        Assert.All(echoed, m => Assert.Equal(BitConverter.GetBytes(m.session), (byte[])m.data!));
        Assert.Empty(live.Closes);
    }

    [Fact]
    public async Task Tcp_bytes_one_segment_each_are_reassembled()
    {
        await using var live = LiveConnection.Start("tcp");
        var seen = new List<NetCore.NetMessage>();
        live.Net.NoRegisteredMsgListener = seen.Add;
        live.ConnectAndWait();
        var frames = Frames.Concat(
            GameFrames.Server(5000, 1, MarkedBodySerializer.Wire(1, 2, 3)),
            GameFrames.Server(5001, 2, []),
            GameFrames.Server(5002, 3, MarkedBodySerializer.Wire(4)));

        // The pause between bytes keeps frame headers and bodies arriving in pieces, so the client
        // has to hold partial frames over many receives.
        await live.Server.TrickleAsync(frames, TimeSpan.FromMilliseconds(1));
        live.Pump(() => seen.Count == 3, "three trickled frames");

        Assert.Equal([(5000, 1), (5001, 2), (5002, 3)], seen.Select(m => (m.type, m.session)));
        Assert.Equal(new byte[] { 1, 2, 3 }, seen[0].data);
        // An empty body gives null data without a call to Deserialize, which would throw on
        // reading the first byte of an empty segment.
        Assert.Null(seen[1].data);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public async Task An_unanswered_rpc_stays_pending_while_heartbeats_flow(string transport)
    {
        await using var live = LiveConnection.Start(transport, c =>
        {
            c.heartBeatWhenIdle = 0.1f;
            c.heartBeatTimeOut = 2;
        });
        live.Server.Script = new GameServerScript { AnswerRequests = false };
        live.ConnectAndWait();
        var results = new List<int>();

        live.Net.RPC(300, 2000, null, (_, code) => results.Add(code));
        int pingsBefore = live.Server.Pings;
        var pending = Stopwatch.StartNew();
        // Waiting 2.5 s passes the 2 s heartbeat time-out, and five more pings show that
        // heartbeats went on. The open call must not make the connection look dead.
        live.Pump(() => pending.Elapsed > TimeSpan.FromSeconds(2.5) && live.Server.Pings >= pingsBefore + 5,
            "pings over more than the heartbeat time-out");

        Assert.Empty(results);
        Assert.True(live.Net.Connected);
        Assert.Empty(live.Closes);

        live.Net.Close();
        // Close fails the pending call with 12 at once; no update is needed in between.
        Assert.Equal([12], results);

        live.ConnectAndWait();
        live.Net.RPC(300, 2000, null, (_, code) => results.Add(code));
        live.Net.Destroy();
        live.PumpFor(TimeSpan.FromMilliseconds(100));
        // Destroy drops the second call silently, so the list still holds only the 12 from the
        // close.
        Assert.Equal([12], results);
    }
}
