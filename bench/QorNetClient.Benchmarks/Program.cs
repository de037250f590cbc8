using BenchmarkDotNet.Running;
using QorNetClient.Benchmarks;

// "latency" times RPC round trips by hand (percentiles per call); anything else goes to BenchmarkDotNet.
if (args.Length > 0 && args[0] == "latency")
{
    RoundTripLatency.Run();
    QorNetClient.QorNetwork.Quit();
    return 0;
}

BenchmarkSwitcher.FromAssembly(typeof(OneWayBenchmarks).Assembly).Run(args);
QorNetClient.QorNetwork.Quit();
return 0;
