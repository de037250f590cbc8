/*
 * Pairs a game server with one connected client for the length of a benchmark case. Start prepares
 * the process-wide serializer and logger, starts the server, then picks the client, whose
 * constructor returns only once the server has its connection.
 */
using TestPeers.GameServer;

namespace QorNetClient.Benchmarks;

/// <summary>A game server on loopback and one client of the transport, connected.</summary>
public sealed class BenchSession : IDisposable
{
    private BenchSession(GameServer server, IBenchClient client)
    {
        Server = server;
        Client = client;
    }

    public GameServer Server { get; }

    public IBenchClient Client { get; }

    public static BenchSession Start(BenchTransport transport)
    {
        // The register is shared by the whole process, so the first session sets it up and later
        // ones skip this. Log lines go to standard error, leaving standard output to the results.
        if (NetMessageRegister.Instance.Serializer == null)
        {
            NetMessageRegister.Instance.SetupSerializer(new BytesBodySerializer());
            QorNetwork.SetupLogger((m, _) => { if (!m.Contains("heartbeat", StringComparison.Ordinal) && !m.Contains("start connect", StringComparison.Ordinal)) Console.Error.WriteLine(m); }, (m, _) => Console.Error.WriteLine(m), (e, m, _) => Console.Error.WriteLine(m + ": " + e));
        }

        var server = GameServer.Start(kcp: transport == BenchTransport.Kcp, quic: transport == BenchTransport.Quic);
        server.RecordFrames = false;
        IBenchClient client = transport switch
        {
            BenchTransport.Raw => new RawSocketClient(server),
            BenchTransport.Fair => new FairSocketClient(server),
            BenchTransport.Tcp => new NetworkClient(server, DpMode.TCP),
            BenchTransport.Kcp => new NetworkClient(server, DpMode.KCP),
            _ => new NetworkClient(server, DpMode.QUIC),
        };
        return new BenchSession(server, client);
    }

    public void Dispose()
    {
        // The client goes first, while its server is still up.
        Client.Dispose();
        Server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
