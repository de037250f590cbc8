/*
 * Tests the table that matches replies to calls by session number, over a fake client that records
 * what is sent. RPC takes a number from a static counter shared by all tables and files the
 * callback; ProcessMsg removes the call and runs the callback, and ShutdownWithError does so for
 * every call still pending. Because the counter is static, each test resets it before and after.
 * After a plain reset the first number is 0x800002, which many expectations rely on.
 */
using QorNetClient.Tests.Client;

namespace QorNetClient.Tests.Rpc;

[Collection(StaticsCollection.Name)]
public sealed class NetRpcTests : IDisposable
{
    /// <summary>
    /// Equals 0x10000000; Reply joins it to the session number to form the tag of a reply.
    /// </summary>
    private const int REPLY_BITS = 2 << 27;

    private readonly LogCapture mLog = new();
    private readonly FakeTransportClient mClient = new() { IsConnected = true };
    private readonly NetRpc mRpc;
    private readonly List<(object? Body, int Code)> mResults = [];

    public NetRpcTests()
    {
        NetRpc.ResetForTests();
        mRpc = new NetRpc(mClient);
    }

    public void Dispose()
    {
        NetRpc.ResetForTests();
        mLog.Dispose();
    }

    private void Record(object? body, int code) => mResults.Add((body, code));

    private static NetCore.NetMessage Reply(int session, int code, object? body = null)
        => new() { _msgTagType = session | REPLY_BITS, session = code, data = body };

    [Fact]
    public void Requests_carry_fresh_session_numbers_shared_by_every_table()
    {
        // A second table on the same client: its call gets 0x800004, straight after the two of the
        // first table, so numbers never clash between tables.
        var other = new NetRpc(mClient);

        mRpc.RPC(300, 1234, "a", Record);
        mRpc.RPC(300, 1234, null, Record);
        other.RPC(301, 99, null, Record);

        Assert.Equal(
            [(300, 0x0A000000 | 1234, 0x800002, "a"), (300, 0x0A000000 | 1234, 0x800003, null), (301, 0x0A000000 | 99, 0x800004, null)],
            mClient.Sent.Select(s => (s.Handle, s.Tag, s.Session, (string?)s.Data)));
    }

    /// <summary>
    /// Success and error codes take the same path: the code reaches the callback unchanged,
    /// together with the body.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(0)]
    [InlineData(101)]
    public void A_reply_calls_back_with_its_body_and_ErrorCode(int code)
    {
        mRpc.RPC(300, 1, null, Record);

        mRpc.ProcessMsg(Reply(0x800002, code, "body"));

        Assert.Equal(("body", code), Assert.Single(mResults));
        Assert.Equal(0, mRpc.PendingCount);
    }

    [Fact]
    public void A_second_reply_finds_no_call()
    {
        mRpc.RPC(300, 1, null, Record);
        mRpc.ProcessMsg(Reply(0x800002, 0));

        // The first reply removed the call, so this one is logged as an error and no callback runs
        // again.
        mRpc.ProcessMsg(Reply(0x800002, 0));

        Assert.Single(mResults);
        Assert.Equal("rpc session cannot find RpcCall!!!!", Assert.Single(mLog.Errors).Message);
    }

    [Fact]
    public void A_call_without_callback_is_removed_silently()
    {
        mRpc.RPC(300, 1, null, null);

        // The call is still filed without a callback, so its reply counts as known and logs no
        // error.
        mRpc.ProcessMsg(Reply(0x800002, 0));

        Assert.Equal(0, mRpc.PendingCount);
        Assert.Empty(mLog.Errors);
    }

    [Fact]
    public void Shutdown_fails_each_pending_call_once_even_when_one_throws()
    {
        int calls = 0;
        // The throwing call comes first, so the later ones show that its exception is caught and
        // logged and does not end the loop.
        mRpc.RPC(300, 1, null, (_, _) =>
        {
            calls++;
            throw new InvalidOperationException("first");
        });
        mRpc.RPC(300, 1, null, null);
        mRpc.RPC(300, 1, null, Record);
        mRpc.RPC(300, 1, null, Record);

        mRpc.ShutdownWithError(NetCore.ErrCode.ERR_DISCONNECT);
        // Nothing is pending any more, so the counts below would double if the first shutdown had
        // left calls behind.
        mRpc.ShutdownWithError(NetCore.ErrCode.ERR_DISCONNECT);

        Assert.Equal(1, calls);
        Assert.Equal([(null, 12), (null, 12)], mResults);
        var logged = Assert.Single(mLog.Exceptions);
        Assert.Equal(("Failed to trigger callback", "first"), (logged.Message, logged.Exception.Message));
    }

    [Fact]
    public void A_callback_that_calls_again_during_shutdown_stays_pending()
    {
        mRpc.RPC(300, 1, null, (_, code) =>
        {
            Record(null, code);
            // Adds a call while the pending ones are being failed. It must neither disturb that
            // pass nor be failed by it, so one call remains.
            mRpc.RPC(300, 2, null, Record);
        });
        mRpc.RPC(300, 1, null, Record);

        mRpc.ShutdownWithError(12);

        Assert.Equal([(null, 12), (null, 12)], mResults);
        Assert.Equal(1, mRpc.PendingCount);
    }

    /// <summary>
    /// The number is the incremented counter's low 23 bits with 0x800000 set. From 0x00FFFFFE the
    /// counter becomes 0x00FFFFFF, giving 0xFFFFFF, then 0x01000000, giving 0x800000. The other
    /// rows reach the same bits across the int overflow and across zero.
    /// </summary>
    [Theory]
    [InlineData(0x00FFFFFE, 0xFFFFFF, 0x800000)]
    [InlineData(int.MaxValue - 1, 0xFFFFFF, 0x800000)]
    [InlineData(-2, 0xFFFFFF, 0x800000)]
    public void The_cycle_wraps_inside_the_session_range(int counter, int first, int second)
    {
        NetRpc.ResetForTests(counter);

        mRpc.RPC(1, 1, null, null);
        mRpc.RPC(1, 1, null, null);

        Assert.Equal([first, second], mClient.Sent.Select(s => s.Session));
    }

    [Fact]
    public void A_number_still_pending_when_it_comes_round_is_skipped()
    {
        mRpc.RPC(1, 1, null, Record);
        // One full cycle of 2^23 past the starting value 1, so the next number would again be
        // 0x800002, which is still pending; the call moves on to 0x800003.
        NetRpc.ResetForTests(1 + (1 << 23));

        mRpc.RPC(1, 1, null, Record);

        Assert.Equal([0x800002, 0x800003], mClient.Sent.Select(s => s.Session));
        // The older call still owns 0x800002, so exactly one result arrives.
        mRpc.ProcessMsg(Reply(0x800002, 7));
        Assert.Equal((null, 7), Assert.Single(mResults));
    }

    [Fact]
    public void When_every_number_is_pending_a_call_is_refused_and_the_others_stay()
    {
        // Shrinks the cycle to four numbers. Counting on from 2 they come out as 2, 3, 0, 1 above
        // 0x800000.
        NetRpc.ResetForTests(sessionCycle: 4);
        for (int i = 0; i < 4; i++)
        {
            mRpc.RPC(1, 1, null, Record);
        }

        // Without the limit the search for a free number would never end.
        Exception? refused = null;
        // Runs on a background thread so that an endless search fails the Join below instead of
        // hanging the test run.
        var call = new Thread(() =>
        {
            try
            {
                mRpc.RPC(1, 1, null, Record);
            }
            catch (Exception e)
            {
                refused = e;
            }
        }) { IsBackground = true };
        call.Start();
        Assert.True(call.Join(TimeSpan.FromSeconds(30)));

        Assert.Equal("every rpc session number is pending", Assert.IsType<InvalidOperationException>(refused).Message);
        Assert.Equal([0x800002, 0x800003, 0x800000, 0x800001], mClient.Sent.Select(s => s.Session));
        // Frees one number; the next call must find just that one, and the table is full again at
        // four.
        mRpc.ProcessMsg(Reply(0x800000, 0));
        mRpc.RPC(1, 1, null, Record);
        Assert.Equal(0x800000, mClient.Sent[^1].Session);
        Assert.Equal(4, mRpc.PendingCount);
    }

    [Fact]
    public void A_failed_send_leaves_no_call_behind()
    {
        // The send throws out of RPC, and the call must be gone by then, or the shutdown below
        // would run a callback for a request that was never sent.
        mClient.SendFailure = new InvalidOperationException("no serializer");

        Assert.Throws<InvalidOperationException>(() => mRpc.RPC(1, 1, "x", Record));

        Assert.Equal(0, mRpc.PendingCount);
        mRpc.ShutdownWithError(12);
        Assert.Empty(mResults);
    }
}
