/*
 * Measures what the pipeline itself costs per job by queueing 10,000 jobs whose delegates just
 * pass one shared object along. Setup builds one scene per worker count, and it serves all
 * iterations until Cleanup. Creating the requests and jobs is part of the measured time.
 */
using BenchmarkDotNet.Attributes;

namespace QConfig.Benchmarks;

/// <summary>Per-job cost of the pipeline: jobs whose load, parse and finish do nothing else.</summary>
[MedianColumn]
public class EmptyJobBenchmarks
{
    private const int Jobs = 10_000;
    private static readonly object loaded = new();
    private static readonly LoadDelegate load = static (request, _, _) => request.EndLoading(loaded);
    private static readonly ParseDelegate parse = static (request, data) => request.EndParsing(data);

    private ManagerScene? scene;

    [Params(0, 7)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup() => scene = new ManagerScene(Workers);

    [GlobalCleanup]
    public void Cleanup() => scene!.Dispose();

    [Benchmark(OperationsPerInvoke = Jobs)]
    public int EmptyJobs()
    {
        var manager = scene!.Manager;
        var requests = new ConfigRequest[Jobs];
        for (int i = 0; i < Jobs; i++)
        {
            requests[i] = new ConfigRequest();
            manager.AddJob(ConfigParseJobFactory.Create(requests[i], "empty", false, load, parse));
        }

        // The wait below never ticks again, so this one call has to be enough for the requests to
        // leave the pending state.
        manager.Tick();
        foreach (var request in requests)
        {
            while (request.IsPending)
                Thread.SpinWait(1);
        }

        return requests.Length;
    }
}
