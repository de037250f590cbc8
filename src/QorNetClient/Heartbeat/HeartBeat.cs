using System.Globalization;

namespace QorNetClient;

/// <summary>
/// Keeps one connection alive and decides when it is dead; driven by the native timer event and told
/// of every sign of life, all on the transport's event thread.
/// </summary>
public sealed class HeartBeat
{
    internal const int PING_TAG = NetCore.MT_HEARTBEAT | ((int)NetCore.TAG_SOURCE.CONNECTION << NetCore.TAG_SOURCE_SHIFT);
    private const int NO_LIMIT = int.MaxValue;
    private const string TIME_FORMAT = "yyyy-MM-dd HH:mm:ss.fff";

    private readonly NetConfig mNetConfig;
    private readonly IQorNetClient mClient;
    private readonly TimeProvider mClock;

    // A monotonic timestamp: a wall-clock jump must neither kill a live connection nor keep a dead one.
    private long mLastLiveTime;
    private bool mFirstDone;
    private bool mPingingTest;
    private int mLeftPureHeatBeat;

    public HeartBeat(IQorNetClient client, NetConfig cfg)
        : this(client, cfg, TimeProvider.System)
    {
    }

    internal HeartBeat(IQorNetClient client, NetConfig cfg, TimeProvider clock)
    {
        mClient = client;
        mNetConfig = cfg;
        mClock = clock;
        mLeftPureHeatBeat = cfg.pureHeartBeatMaxCount;
    }

    /// <summary>A heartbeat reply arrived.</summary>
    public void OnReceiveHeartBeat()
    {
        MarkAlive();
        if (mNetConfig.pureHeartBeatMaxCount != NO_LIMIT)
        {
            mLeftPureHeatBeat--;
        }
    }

    /// <summary>The connection came up or an RPC reply arrived.</summary>
    public void OnReceiveMessage()
    {
        MarkAlive();
        mLeftPureHeatBeat = mNetConfig.pureHeartBeatMaxCount;
    }

    /// <summary>One timer step; true means the connection is dead.</summary>
    public bool DriveOnce()
    {
        var cfg = mNetConfig;
        if (!cfg.enableHeartBeat || !mClient.IsConnected)
        {
            return false;
        }

        if (!mFirstDone)
        {
            NetCore.LogError(cfg.name + ": heartbeat drive first before onreceive");
            return false;
        }

        TimeSpan idle = mClock.GetElapsedTime(mLastLiveTime);
        if (idle.TotalSeconds > cfg.heartBeatTimeOut)
        {
            DateTimeOffset now = mClock.GetLocalNow();
            NetCore.Log(string.Format(CultureInfo.InvariantCulture, "{0}: heartbeat failed! nowDT: {1}, lastDT: {2}",
                cfg.name, now.ToString(TIME_FORMAT, CultureInfo.InvariantCulture),
                (now - idle).ToString(TIME_FORMAT, CultureInfo.InvariantCulture)));
            return true;
        }

        if (mLeftPureHeatBeat <= 0)
        {
            NetCore.Log(cfg.name + ":pure heartbeat exceeded max count");
            return true;
        }

        if (idle.TotalSeconds > cfg.heartBeatWhenIdle)
        {
            Ping();
        }

        return false;
    }

    private void MarkAlive()
    {
        mLastLiveTime = mClock.GetTimestamp();
        mFirstDone = true;
        mPingingTest = false;
    }

    private void Ping()
    {
        if (mPingingTest)
        {
            return;
        }

        mPingingTest = true;
        mClient.Send(NetCore.S_HEART_BEAT_HANDLE, PING_TAG, 0, null);
    }
}
