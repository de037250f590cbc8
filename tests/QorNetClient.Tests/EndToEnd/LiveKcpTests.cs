/*
 * Sends large and numerous bodies through the KCP transport and checks that they come back whole
 * and in order, first at the relay's library defaults and then with datagrams lost. Bodies come
 * from Pattern, whose seeded random bytes make a truncated, swapped or mixed-up body differ from
 * the expected one. Replies and echoes are collected by callbacks that run inside Update, so the
 * tests pump until the expected number has arrived.
 */
using GameProtocol;
using TestPeers.GameServer;

namespace QorNetClient.Tests.EndToEnd;

/// <summary>The facade over KCP against the independent KCP library of the relay, at its defaults and with loss.</summary>
[Collection(StaticsCollection.Name)]
public sealed class LiveKcpTests
{
    private static readonly KcpRelaySettings LibraryDefaults = new(LibraryDefaults: true);

    [Theory]
    // With the default mtu a segment carries 1176 bytes: a frame of 16 + 1 + 1159 bytes fills one exactly.
    [InlineData(1159)]
    [InlineData(1160)]
    [InlineData(37_000)]
    [InlineData(38_000)]
    [InlineData(60_000)]
    public async Task Frames_of_any_size_cross_a_peer_at_library_default_windows(int size)
    {
        await using var live = LiveConnection.Start("kcp", kcpRelay: LibraryDefaults);
        live.ConnectAndWait();
        byte[] body = Pattern(size, seed: size);
        (object? Body, int Code)? result = null;

        // The result stays null until the callback runs, so the pump can tell a missing reply from
        // a reply with a null body.
        live.Net.RPC(301, 2001, body, (reply, code) => result = (reply, code));
        live.Pump(() => result != null, "the reply");

        Assert.Equal(0, result!.Value.Code);
        Assert.Equal(body, result.Value.Body);
        // The server sees the body as sent, so the marker byte in front is cut off before
        // comparing.
        Assert.Equal(body, live.Server.Received.Single(f => f.Type == 2001).Body[1..]);
        Assert.Empty(live.Closes);
    }

    public static TheoryData<double, bool> Losses => new()
    {
        { 0.1, false },
        { 0.05, true },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public async Task Messages_and_calls_stay_whole_and_in_order_when_datagrams_are_lost(double loss, bool libraryDefaults)
    {
        // Repairs under loss hold up a heartbeat reply now and then; this is about the stream, not the heartbeat.
        await using var live = LiveConnection.Start("kcp", c => c.heartBeatTimeOut = 60,
            kcpRelay: new KcpRelaySettings(loss, Seed: 3, LibraryDefaults: libraryDefaults));
        live.Server.Script = new GameServerScript { EchoMessages = true };
        var echoed = new List<NetCore.NetMessage>();
        live.Net.RegisterUsrMessage(4000, echoed.Add);
        var replies = new List<(int Index, object? Body, int Code)>();
        live.ConnectAndWait();

        var random = new Random(11);
        // Indexes 39, 79 and 119 get 40,000 bytes, the others 1 to 5999. The fixed seeds make the
        // sizes and contents the same in each run.
        byte[][] bodies = [.. Enumerable.Range(0, 120).Select(i => Pattern(i % 40 == 39 ? 40_000 : random.Next(1, 6000), i))];
        for (int i = 0; i < bodies.Length; i++)
        {
            // The callback runs after the loop has moved on. A for loop shares one i among its
            // closures, so the index needs its own copy.
            int index = i;
            // The session carries the index, which lets an echo be matched to its body and checked
            // for order.
            live.Net.Send(400, 4000, i, bodies[i]);
            // Every tenth index from 0 to 110 also makes a call, which gives the 12 replies
            // awaited below.
            if (i % 10 == 0)
            {
                live.Net.RPC(401, 2001, bodies[i], (body, code) => replies.Add((index, body, code)));
            }

            // Updating inside the loop delivers echoes while more messages go out, so both
            // directions are busy at once.
            live.Net.Update();
        }

        live.Pump(() => echoed.Count == bodies.Length && replies.Count == 12, "every echo and reply");

        Assert.Equal(Enumerable.Range(0, bodies.Length), echoed.Select(m => m.session));
        Assert.All(echoed, m => Assert.Equal(bodies[m.session], (byte[])m.data!));
        Assert.Equal(Enumerable.Range(0, 12).Select(i => (i * 10, 0)), replies.Select(r => (r.Index, r.Code)));
        Assert.All(replies, r => Assert.Equal(bodies[r.Index], (byte[])r.Body!));
        Assert.Equal(0, live.Server.ProtocolErrors);
        Assert.Empty(live.Closes);
    }

    private static byte[] Pattern(int size, int seed)
    {
        var bytes = new byte[size];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
