/*
 * Runs QorNetwork against a local GameServer to check that MessagePack bodies survive the real
 * transport. The base class installs a NetMessageSerializer over a ThreadNotingRoot, the
 * constructor registers listeners, and InitializeAsync connects before a test starts. Client
 * callbacks fill the lists while RunUntil pumps mNet.Update, so a test sends or pushes first, then
 * pumps, then asserts. Teardown destroys the client before the server.
 */
using System.Buffers.Binary;
using System.Text;
using QorNetClient;
using TestPeers;
using TestPeers.GameServer;

namespace QFrameCore.Tests.EndToEnd;

/// <summary>
/// The network client with the message serializer over a MessagePack root, against the test game server over
/// the native TCP transport: bodies as the server's own writer lays them out, read on the transport's thread.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class LiveRootSerializerTests : InstalledSerializer, IAsyncLifetime
{
    private const int PUSHED = 3000;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly ThreadNotingRoot mRoot;
    private readonly GameServer mServer = GameServer.Start();
    private readonly QorNetwork mNet = new();
    private readonly List<object?> mPushed = [];
    private readonly List<NetCore.NetMessage> mCloses = [];
    private readonly List<(Exception Exception, string Message, object?[] Args)> mExceptions = [];

    public LiveRootSerializerTests()
        : this(new ThreadNotingRoot())
    {
    }

    /// <summary>
    /// The private constructor exists so that the same root reaches both the base class, which
    /// installs it, and mRoot, which the test reads. The base constructor has finished by the time
    /// this body runs, so the serializer is in place before the client is initialised.
    /// </summary>
    private LiveRootSerializerTests(ThreadNotingRoot root)
        : base(root)
    {
        mRoot = root;
        QorNetwork.SetupLogger((_, _) => { }, (_, _) => { }, (e, m, a) =>
        {
            // Bodies are read on the transport's thread, so an error may be logged from there
            // while the test thread is pumping.
            lock (mExceptions)
            {
                mExceptions.Add((e, m, a));
            }
        });
        mNet.Init(new NetConfig { name = "live", port = mServer.Port });
        mNet.CloseListener = mCloses.Add;
        mNet.RegisterUsrMessage(PUSHED, m => mPushed.Add(m.data));
    }

    public Task InitializeAsync()
    {
        int connects = 0;
        mNet.Connect(() => connects++);
        // Waits for both ends: the client's callback alone would not show that the server already
        // lists the connection a push needs.
        RunUntil(() => connects == 1 && mServer.Connections.Length == 1, "the connect");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        mNet.Destroy();
        await mServer.DisposeAsync();
        // The logger callbacks are static; left in place they would keep feeding this instance's
        // list.
        QorNetwork.SetupLogger(null, null, null);
    }

    [Fact]
    public void Messages_cross_as_their_objects_read_on_the_transport_thread()
    {
        var envelope = new Envelope("信封", new ChatMessage(3, "你好", [1, 2, 3]));
        object? reply = null;
        mServer.Script = new GameServerScript { EchoMessages = true };

        mNet.RPC(301, 2001, envelope, (body, _) => reply = body);
        // Sent under the type PUSHED, so the echo comes back to the listener registered in the
        // constructor, while the RPC reply goes to its own callback.
        mNet.Send(300, PUSHED, 0, new Ping(9));
        RunUntil(() => reply != null && mPushed.Count == 1, "the reply and the echo");

        var answered = Assert.IsType<Envelope>(reply);
        Assert.Equal("信封", answered.Note);
        Assert.True(envelope.Inner!.SameAs(answered.Inner));
        Assert.Equal(new Ping(9), Assert.Single(mPushed));
        Assert.Equal(Serializer.Serialize(0, envelope).ToArray(), mServer.Received.Single(f => f.Type == 2001).Body);
        Assert.NotEmpty(mRoot.ReadingThreads);
        // This thread pumps Update, so its absence shows that bodies were not read there.
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, mRoot.ReadingThreads);
    }

    [Fact]
    public async Task Nesting_beyond_the_untrusted_depth_ends_the_connection_instead_of_the_process()
    {
        // A chain of 400 links is 801 bytes (two per link and a closing nil) and is accepted; the
        // 5000 links below go past the depth limit.
        await mServer.PushAsync(PUSHED, 0, Chain.Wire(400));
        RunUntil(() => mPushed.Count == 1, "the chain within the depth");
        Assert.IsType<Chain>(mPushed[0]);

        await mServer.PushAsync(PUSHED, 0, Chain.Wire(5000));
        RunUntil(() => mCloses.Count == 1, "the close listener");

        var logged = Assert.Single(mExceptions);
        Assert.Equal(("deserialize error, msgtype: {0}", PUSHED), (logged.Message, logged.Args.Single()));
        Assert.Contains("depth", logged.Exception.ToString());
        // Still only the first chain: the refused one never reached the listener.
        Assert.Single(mPushed);
    }

    [Fact]
    public async Task Bodies_in_another_writers_wider_forms_or_padded_are_read()
    {
        await mServer.PushAsync(PUSHED, 1, WideChat(-5, "hi", [1, 2, 3]));
        // The same value in wide integer forms: opcode 1 in 32 bits, then 0x012C, which reads as
        // Ping(300).
        await mServer.PushAsync(PUSHED, 2, [0x92, 0xCE, 0, 0, 0, 1, 0xD2, 0, 0, 0x01, 0x2C]);
        // A server that pads a body: the message ends before the body does.
        await mServer.PushAsync(PUSHED, 3, [.. Serializer.Serialize(0, new Ping(4)), 0xC0]);
        RunUntil(() => mPushed.Count == 3, "three pushes");
        // Pumps on after the third push, so that a late error or close would still be caught by
        // the assertions below.
        FrameLoop.RunFor(mNet.Update, TimeSpan.FromMilliseconds(100));

        Assert.True(new ChatMessage(-5, "hi", [1, 2, 3]).SameAs(Assert.IsType<ChatMessage>(mPushed[0])));
        Assert.Equal([new Ping(300), new Ping(4)], mPushed[1..]);
        Assert.Empty(mExceptions);
        Assert.Empty(mCloses);
        Assert.True(mNet.Connected);
    }

    /// <summary>
    /// A chat message as [opcode, [from, text, payload]] in the widest forms: array 16, unsigned 64-bit opcode,
    /// signed 64-bit sender, str 8 text and bin 32 payload.
    /// </summary>
    private static byte[] WideChat(long from, string text, byte[] payload)
    {
        byte[] utf8 = Encoding.UTF8.GetBytes(text);
        var body = new List<byte> { 0xDC, 0, 2, 0xCF };
        body.AddRange(BigEndian(8, 2));
        body.AddRange([0xDC, 0, 3, 0xD3]);
        body.AddRange(BigEndian(8, from));
        // The length of str 8 is a single byte, so the text must encode to at most 255 bytes.
        body.AddRange([0xD9, (byte)utf8.Length, .. utf8, 0xC6]);
        body.AddRange(BigEndian(4, payload.Length));
        body.AddRange(payload);
        return [.. body];
    }

    /// <summary>
    /// Writes all eight bytes and drops the leading ones: width 4 and value 3 give 00 00 00 03. The
    /// value must fit the width, since the dropped bytes are not checked.
    /// </summary>
    private static byte[] BigEndian(int width, long value)
    {
        var bytes = new byte[8];
        BinaryPrimitives.WriteInt64BigEndian(bytes, value);
        return bytes[(8 - width)..];
    }

    private void RunUntil(Func<bool> condition, string what) => FrameLoop.RunUntil(mNet.Update, condition, Patience, what);
}
