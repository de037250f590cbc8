/*
 * Keeps the game logged in to one server and publishes what happens as a NetworkPanelState.
 * StartAsync finds the address, configures the client, hooks Update into FrameUpdates and makes
 * the first connection attempt. From there callbacks drive the state: OnConnected sends the login,
 * OnLoggedIn allows pings, and OnConnectionEnded stops them and sets the time at which Update
 * connects again. Panel is an immutable record replaced on each change, so a reader holding one
 * sees a consistent snapshot.
 */
using System.Diagnostics;
using System.Globalization;
using Boot;
using Engine;
using Framework.FirstPass.Runtime;
using Injection.Messaging;
using Launch.Net.Messages;
using Microsoft.Extensions.Logging;
using QFrameCore;
using QFrameCore.Extensions.Logging;
using QorNetClient;

namespace Launch.Net;

/// <summary>
/// The game's one server connection: the address from the server directory, the game's serializer installed
/// before the first connect, login and ping by RPC, the server's notices, and a reconnect whenever the
/// connection ends. Everything runs on the main thread, inside the per-frame network update.
/// </summary>
public sealed class GameNetwork
{
    public const string kQuicCaFile = "config/quic_ca.pem";
    private static readonly TimeSpan sReconnectDelay = TimeSpan.FromSeconds(1);

    // The first pings are logged, then one in this many.
    private const int kPingLogEvery = 60;

    private readonly QorNetwork mNet = new();
    private readonly ILogger<GameNetwork> mLogger;
    private readonly IPublisher<PlayerIdUpdateEvent> mPlayerIds;
    private readonly FrameUpdates mFrameUpdates;
    private DpMode mMode;
    private string mAccount = "";
    private TimeSpan mPingInterval;
    /// <summary>
    /// In Stopwatch ticks, like mReconnectAt; zero means a ping is due as soon as the login stands.
    /// </summary>
    private long mNextPingAt;
    /// <summary>
    /// Zero means that no reconnect is scheduled.
    /// </summary>
    private long mReconnectAt;
    /// <summary>
    /// Runs on across reconnects, so a new connection does not reuse earlier ping numbers.
    /// </summary>
    private int mPingSequence;
    private bool mLoggedIn;

    public GameNetwork(ILogger<GameNetwork> logger, IPublisher<PlayerIdUpdateEvent> playerIds, FrameUpdates frameUpdates)
    {
        mLogger = logger;
        mPlayerIds = playerIds;
        mFrameUpdates = frameUpdates;
    }

    public NetworkPanelState Panel { get; private set; } = new();

    /// <summary>The panel's connection state; each change is logged.</summary>
    private void SetState(string state, Func<NetworkPanelState, NetworkPanelState>? more = null)
    {
        // Compared before Panel is replaced, since afterwards the old state is gone. The state is
        // set after the extra changes, so it overrides any State they set.
        var changed = Panel.State != state;
        Panel = (more?.Invoke(Panel) ?? Panel) with { State = state };
        if (changed)
            mLogger.QLogInformation($"Net: state {state}");
    }

    /// <summary>Looks the game server up in the server directory and connects; offline when the directory names none.</summary>
    public async Task StartAsync(DpMode mode, string account, float pingIntervalSeconds)
    {
        // Call this once: a call that finds a server adds Update to the frame hooks, and a second
        // hook would run it twice per frame.
        mMode = mode;
        mAccount = account;
        // The floor of 0.1 seconds keeps a zero or negative setting from sending a ping every
        // frame.
        mPingInterval = TimeSpan.FromSeconds(Math.Max(0.1f, pingIntervalSeconds));
        SetState("reading the server directory", p => p with { Transport = mode.ToString() });
        var buildVersion = BuildVersionInfoManager.Instance.Info?.BuildVersion.ToString(CultureInfo.InvariantCulture) ?? "default";
        var manifest = await ServerManifest.FetchAsync(buildVersion, CancellationToken.None);
        // No manifest, no server in it or an empty address all end here, before Update is hooked
        // in, so nothing retries later.
        if (manifest == null || !manifest.TryGetServer(out var server) || string.IsNullOrEmpty(server.Ip))
        {
            SetState("offline: the server directory names no game server");
            return;
        }

        NetMessageRegister.Instance.SetupSerializer(new NetMessageSerializer(new GameRootSerializer()));
        var caFile = Path.Combine(AppEnvironment.StreamingAssetsPath, kQuicCaFile);
        mNet.Init(new NetConfig
        {
            name = "game",
            ip = server.Ip,
            port = server.Port,
            dpMode = mode,
            connectTimeOut = 5,
            heartBeatTimeOut = 5,
            quicCaFile = File.Exists(caFile) ? caFile : "",
        });
        // Both listeners lead to the same handler; if both fire for one loss, the second only
        // moves the reconnect time.
        mNet.CloseListener = OnConnectionEnded;
        mNet.ErrorListener = OnConnectionEnded;
        mNet.RegisterUsrMessage(GameMessageTypes.Notice, OnNotice);
        Panel = Panel with { Address = $"{server.Ip}:{server.Port}" };
        mFrameUpdates.Add(Update);
        Connect("connecting");
    }

    private void Update()
    {
        mNet.Update();
        long now = Stopwatch.GetTimestamp();
        // Cleared before connecting, so one loss starts one attempt, and an attempt that ends in
        // turn can schedule the next.
        if (mReconnectAt != 0 && now >= mReconnectAt)
        {
            mReconnectAt = 0;
            Panel = Panel with { Reconnects = Panel.Reconnects + 1 };
            Connect($"reconnecting, attempt {Panel.Reconnects}");
        }

        if (mLoggedIn && now >= mNextPingAt)
        {
            // Counted from now rather than from the missed due time, so a long frame is followed
            // by one ping and not a burst.
            mNextPingAt = now + (long)(mPingInterval.TotalSeconds * Stopwatch.Frequency);
            Ping();
        }
    }

    private void Connect(string state)
    {
        // Each attempt tries KCP or QUIC again before falling back to TCP.
        mNet.ModeOverride = -1;
        SetState(state);
        mNet.Connect(OnConnected);
    }

    /// <summary>
    /// The working mode tells only TCP (0) from the UDP transport (1); which UDP protocol that is
    /// comes from the configured mode.
    /// </summary>
    private string TransportInUse => mNet.GetCurrentWorkingMode() switch
    {
        0 => "TCP",
        1 => mMode is DpMode.QUIC or DpMode.AUTO_QUIC_TCP ? "QUIC" : "KCP",
        _ => "-",
    };

    private void OnConnected()
    {
        // Transport is set here because a fallback may have chosen something other than the
        // configured mode; the log line below reads it from Panel.
        SetState("connected, logging in", p => p with { Transport = TransportInUse });
        mLogger.QLogInformation($"Net: connected over {Panel.Transport} to {Panel.Address}");
        mNet.RPC(GameMessageTypes.GameHandle, GameMessageTypes.Login, new LoginRequest { Account = mAccount }, OnLoggedIn);
    }

    private void OnLoggedIn(object? reply, int errorCode)
    {
        // After a failed login the connection stays as it is, without pings; the next login is
        // sent when a later connection opens.
        if (errorCode != 0 || reply is not LoginReply login)
        {
            mLogger.QLogWarning($"Net: login failed, error {errorCode}");
            return;
        }

        mLoggedIn = true;
        // Makes the first ping due at Update's next check instead of an interval later.
        mNextPingAt = 0;
        SetState("logged in", p => p with { PlayerId = login.PlayerId });
        mPlayerIds.Publish(new PlayerIdUpdateEvent(login.PlayerId));
        mLogger.QLogInformation($"Net: logged in as {mAccount}, player id {login.PlayerId}: {login.Welcome}");
    }

    private void Ping()
    {
        // The callback captures this local copy, because mPingSequence may have moved on before
        // the answer arrives.
        int sequence = ++mPingSequence;
        long sentAt = Stopwatch.GetTimestamp();
        mNet.RPC(GameMessageTypes.GameHandle, GameMessageTypes.Ping, new PingRequest { Sequence = sequence }, (reply, errorCode) =>
        {
            // Failed or mismatched answers leave the panel's round trip untouched.
            if (errorCode != 0 || reply is not PingReply pong || pong.Sequence != sequence)
                return;
            var roundTrip = Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds;
            Panel = Panel with { RoundTripMilliseconds = roundTrip, RoundTrips = Panel.RoundTrips + 1 };
            // Logs answers 1, 2 and 3, then 60, 120 and so on, counted over answered pings rather
            // than sent ones.
            if (Panel.RoundTrips <= 3 || Panel.RoundTrips % kPingLogEvery == 0)
                mLogger.QLogInformation($"Net: ping #{sequence} answered, round trip {roundTrip:F1} ms");
        });
    }

    private void OnNotice(NetCore.NetMessage message)
    {
        if (message.data is not ServerNotice notice)
            return;
        Panel = Panel with { Pushes = Panel.Pushes + 1, LastPush = notice.Text };
        mLogger.QLogInformation($"Net: push #{Panel.Pushes} received: notice {notice.Sequence} \"{notice.Text}\"");
    }

    private void OnConnectionEnded(NetCore.NetMessage message)
    {
        // Stops pings until the next successful login; the player id stays on the panel.
        mLoggedIn = false;
        SetState("disconnected", p => p with { Transport = "-" });
        // Only sets the time; Update makes the attempt once about a second has passed.
        mReconnectAt = Stopwatch.GetTimestamp() + (long)(sReconnectDelay.TotalSeconds * Stopwatch.Frequency);
    }
}
