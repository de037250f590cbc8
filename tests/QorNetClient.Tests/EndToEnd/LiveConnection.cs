using GameProtocol;
using QorNetClient.Tests.Native;
using TestPeers;
using TestPeers.GameServer;

namespace QorNetClient.Tests.EndToEnd;

/// <summary>A facade over the real native transports, talking to the test game server on loopback.</summary>
public sealed class LiveConnection : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private LiveConnection(GameServer server, NetConfig config)
    {
        Server = server;
        Config = config;
        Net.Init(config);
        Net.CloseListener = m => Closes.Add(m);
        Net.ErrorListener = m => Errors.Add(m);
    }

    public GameServer Server { get; }

    public NetConfig Config { get; }

    public QorNetwork Net { get; } = new();

    public LogCapture Log { get; } = new();

    public List<NetCore.NetMessage> Closes { get; } = [];

    public List<NetCore.NetMessage> Errors { get; } = [];

    public int ConnectCallbacks { get; private set; }

    /// <param name="transport">"tcp", "kcp" or "quic": the mode, and whether the server gets its KCP or QUIC relay.</param>
    /// <param name="kcpRelay">How the KCP relay treats its sessions.</param>
    /// <param name="quicRelay">How the QUIC relay treats its connections.</param>
    public static LiveConnection Start(string transport, Action<NetConfig>? configure = null, bool silentUdp = false,
        KcpRelaySettings? kcpRelay = null, QuicRelaySettings? quicRelay = null)
    {
        NativeStatics.UseReal();
        NetMessageRegister.Instance.SetupSerializer(new MarkedBodySerializer());
        var server = GameServer.Start(kcp: transport == "kcp", silentUdp: silentUdp, quic: transport == "quic", kcpRelay: kcpRelay,
            quicRelay: quicRelay);
        var config = new NetConfig
        {
            name = "live",
            ip = "127.0.0.1",
            port = server.Port,
            dpMode = transport switch
            {
                "kcp" => DpMode.KCP,
                "quic" => DpMode.QUIC,
                _ => DpMode.TCP,
            },
            kcpInterval = 10,
            // The relay's certificate comes from the test authority; TCP and KCP ignore it.
            quicCaFile = DevCertificates.Shared.CaFile,
        };
        configure?.Invoke(config);
        return new LiveConnection(server, config);
    }

    public void Connect() => Net.Connect(() => ConnectCallbacks++);

    public void ConnectAndWait()
    {
        int before = ConnectCallbacks;
        Connect();
        Pump(() => ConnectCallbacks > before && Net.Connected && Server.Connections.Length > 0, "connect");
    }

    /// <summary>Runs frame updates until the condition holds; fails after <see cref="Patience"/>.</summary>
    public void Pump(Func<bool> condition, string what) => FrameLoop.RunUntil(Net.Update, condition, Patience, what);

    /// <summary>Frame updates for a while, for checks that something does not happen.</summary>
    public void PumpFor(TimeSpan span) => FrameLoop.RunFor(Net.Update, span);

    public bool Logged(string text) => Log.InfoMessages().Contains(text);

    public async ValueTask DisposeAsync()
    {
        Net.Destroy();
        await Server.DisposeAsync();
        NetMessageRegister.Instance.ResetForTests();
        Log.Dispose();
    }
}
