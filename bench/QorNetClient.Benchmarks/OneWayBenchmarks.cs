using BenchmarkDotNet.Attributes;

namespace QorNetClient.Benchmarks;

/// <summary>One-way messages per second, client to server and server to client (delivered with Update spinning).</summary>
[Config(typeof(BoundedConfig))]
public class OneWayBenchmarks
{
    private const int Messages = 20_000;

    private BenchSession _session = null!;
    private byte[] _body = [];

    [Params(BenchTransport.Raw, BenchTransport.Tcp, BenchTransport.Kcp, BenchTransport.Quic)]
    public BenchTransport Transport { get; set; }

    [Params(0, 64, 1024)]
    public int Body { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _session = BenchSession.Start(Transport);
        _body = new byte[Body];
        Random.Shared.NextBytes(_body);
    }

    [GlobalCleanup]
    public void Cleanup() => _session.Dispose();

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ClientToServer() => _session.Client.SendMessages(Messages, _body);

    [Benchmark(OperationsPerInvoke = Messages)]
    public void ServerToClient() => _session.Client.ReceivePushes(Messages, _body);
}
