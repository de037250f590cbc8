using Engine;
using QorNetClient.Tests.Client;

namespace QorNetClient.Tests.Heartbeat;

[Collection(StaticsCollection.Name)]
public sealed class HeartBeatTests : IDisposable
{
    private const int PING_TAG = 0x0200F1C0;

    private readonly LogCapture mLog = new();
    private readonly ManualClock mClock = new(new DateTimeOffset(2030, 1, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly NetConfig mConfig = new() { name = "hb" };
    private readonly FakeTransportClient mClient = new() { IsConnected = true };
    private readonly HeartBeat mHeartBeat;

    public HeartBeatTests() => mHeartBeat = new HeartBeat(mClient, mConfig, mClock);

    public void Dispose() => mLog.Dispose();

    private int Pings => mClient.Sent.Count;

    /// <summary>Moves the clock, then runs one timer step.</summary>
    private bool StepAfter(double seconds)
    {
        mClock.Advance(TimeSpan.FromSeconds(seconds));
        return mHeartBeat.DriveOnce();
    }

    [Fact]
    public void Disabled_never_pings_nor_dies()
    {
        mConfig.enableHeartBeat = false;
        mHeartBeat.OnReceiveMessage();

        for (int i = 0; i < 5; i++)
        {
            Assert.False(StepAfter(30));
        }

        Assert.Equal(0, Pings);
        Assert.Empty(mLog.Info);
    }

    [Fact]
    public void Not_connected_is_quiet()
    {
        mClient.IsConnected = false;

        Assert.False(StepAfter(100));
        Assert.Empty(mLog.Info);
        Assert.Empty(mLog.Errors);
    }

    [Fact]
    public void Driven_before_any_sign_of_life_logs_and_waits()
    {
        Assert.False(StepAfter(100));

        Assert.Equal("hb: heartbeat drive first before onreceive", Assert.Single(mLog.Errors).Message);
        Assert.Equal(0, Pings);
    }

    [Fact]
    public void Pings_after_more_than_the_idle_time_one_at_a_time()
    {
        mHeartBeat.OnReceiveMessage();

        Assert.False(StepAfter(1.0));
        Assert.Equal(0, Pings);

        Assert.False(StepAfter(0.001));
        Assert.Equal(PING_TAG, mClient.Sent.Single().Tag);
        Assert.Equal((203, 0, (object?)null), (mClient.Sent[0].Handle, mClient.Sent[0].Session, mClient.Sent[0].Data));

        // Outstanding: no second ping however long the silence, until a reply comes.
        Assert.False(StepAfter(5));
        Assert.Equal(1, Pings);

        mHeartBeat.OnReceiveHeartBeat();
        Assert.False(StepAfter(0.5));
        Assert.Equal(1, Pings);
        Assert.False(StepAfter(0.6));
        Assert.Equal(2, Pings);
    }

    [Fact]
    public void Replies_within_a_second_keep_the_connection_alive_forever()
    {
        mHeartBeat.OnReceiveMessage();
        int answered = 0;
        for (int step = 0; step < 200; step++)
        {
            Assert.False(StepAfter(0.1));
            if (Pings > answered)
            {
                // The reply to each ping comes a little later.
                mClock.Advance(TimeSpan.FromSeconds(0.05));
                mHeartBeat.OnReceiveHeartBeat();
                answered = Pings;
            }
        }

        // One ping per (1 s of silence + one 0.1 s step) after each reply.
        Assert.InRange(Pings, 15, 20);
        Assert.Empty(mLog.Info);
    }

    [Fact]
    public void Silence_beyond_the_time_out_is_death_with_both_times_in_the_line()
    {
        mHeartBeat.OnReceiveMessage();

        Assert.False(StepAfter(12.0));
        Assert.True(StepAfter(0.001));

        string line = Assert.Single(mLog.Info).Message;
        Assert.Equal("hb: heartbeat failed! nowDT: 2030-01-01 12:00:12.001, lastDT: 2030-01-01 12:00:00.000", line);

        // Still dead at later steps while the silence lasts.
        Assert.True(StepAfter(1));
    }

    [Theory]
    [InlineData(-3600)]
    [InlineData(3600)]
    public void A_wall_clock_jump_changes_nothing(int seconds)
    {
        mHeartBeat.OnReceiveMessage();
        mClock.JumpWallClock(TimeSpan.FromSeconds(seconds));

        Assert.False(StepAfter(0.5));
        Assert.Equal(0, Pings);
        Assert.False(StepAfter(11));
        Assert.True(StepAfter(1));
    }

    [Fact]
    public void A_time_out_changed_after_connecting_counts_at_the_next_step()
    {
        mHeartBeat.OnReceiveMessage();
        Assert.False(StepAfter(5));

        mConfig.heartBeatTimeOut = 4;

        Assert.True(mHeartBeat.DriveOnce());
    }

    [Fact]
    public void Pure_HeartBeat_budget_ends_an_idle_connection_and_a_reply_restores_it()
    {
        mConfig.pureHeartBeatMaxCount = 3;
        var heartBeat = new HeartBeat(mClient, mConfig, mClock);
        heartBeat.OnReceiveMessage();

        heartBeat.OnReceiveHeartBeat();
        heartBeat.OnReceiveHeartBeat();
        heartBeat.OnReceiveMessage();
        heartBeat.OnReceiveHeartBeat();
        heartBeat.OnReceiveHeartBeat();
        Assert.False(heartBeat.DriveOnce());

        heartBeat.OnReceiveHeartBeat();
        Assert.True(heartBeat.DriveOnce());
        Assert.Equal("hb:pure heartbeat exceeded max count", Assert.Single(mLog.Info).Message);
    }

    [Fact]
    public void Unlimited_pure_heart_beats_never_run_out()
    {
        mHeartBeat.OnReceiveMessage();
        for (int i = 0; i < 10_000; i++)
        {
            mHeartBeat.OnReceiveHeartBeat();
        }

        Assert.False(mHeartBeat.DriveOnce());
    }
}
