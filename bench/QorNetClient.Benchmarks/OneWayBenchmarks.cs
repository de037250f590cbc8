using BenchmarkDotNet.Attributes;

namespace QorNetClient.Benchmarks;

/// <summary>
/// One-way messages per second, client to server and server to client (delivered with Update spinning), in the
/// steady state: each case first moves enough messages for the paths to be compiled at their final tier.
/// </summary>
[Config(typeof(BoundedConfig))]
public class OneWayBenchmarks
{
    private const int Messages = 100_000;

    // The paths reach their final tier after about 1.4 M messages and a few seconds (tiering works in the
    // background, after a delay); the byte cap keeps KCP and QUIC with large bodies from warming up for minutes.
    private const int WarmUpMessages = 1_600_000;
    private const long WarmUpBytes = 256L << 20;
    private static readonly TimeSpan WarmUpTime = TimeSpan.FromSeconds(3);

    private BenchSession _session = null!;
    private byte[] _body = [];

    [ParamsSource(nameof(Transports))]
    public BenchTransport Transport { get; set; }

    /// <summary>Every transport, or those that QFRAME_BENCH_TRANSPORTS names ("Raw,Fair,Tcp").</summary>
    public static IEnumerable<BenchTransport> Transports
        => Environment.GetEnvironmentVariable("QFRAME_BENCH_TRANSPORTS") is { Length: > 0 } names
            ? names.Split(',', StringSplitOptions.TrimEntries).Select(Enum.Parse<BenchTransport>)
            : Enum.GetValues<BenchTransport>();

    [Params(0, 64, 1024)]
    public int Body { get; set; }

    [GlobalSetup(Target = nameof(ClientToServer))]
    public void SetupSend()
    {
        Start();
        WarmUp(ClientToServer);
    }

    [GlobalSetup(Target = nameof(ServerToClient))]
    public void SetupReceive()
    {
        Start();
        WarmUp(ServerToClient);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ClientToServer() => _session.Client.SendMessages(Messages, _body);

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ServerToClient() => _session.Client.ReceivePushes(Messages, _body);

    private void Start()
    {
        _session = BenchSession.Start(Transport);
        _body = new byte[Body];
        Random.Shared.NextBytes(_body);
    }

    private void WarmUp(Action run)
    {
        long count = Math.Min(WarmUpMessages, WarmUpBytes / (16 + Body));
        var time = System.Diagnostics.Stopwatch.StartNew();
        for (long moved = 0; moved < count || time.Elapsed < WarmUpTime; moved += Messages)
        {
            run();
        }
    }
}
