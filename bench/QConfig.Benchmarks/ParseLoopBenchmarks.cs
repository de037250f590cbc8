/*
 * Gives the bare cost of parsing the tables, in sequence and in parallel, as a yardstick for the
 * managed pipeline.
 */
using BenchmarkDotNet.Attributes;

namespace QConfig.Benchmarks;

/// <summary>The 200 table parses without the framework: one thread, and Parallel.ForEach.</summary>
[MedianColumn]
public class ParseLoopBenchmarks
{
    /// <summary>
    /// Touching the property builds and caches the texts, which keeps their generation out of the
    /// first measurement.
    /// </summary>
    [GlobalSetup]
    public void Setup() => _ = Tables.Texts;

    [Benchmark(Baseline = true)]
    public double[][] PlainLoop()
    {
        var results = new double[Tables.Count][];
        for (int i = 0; i < Tables.Count; i++)
            results[i] = Tables.Parse(Tables.Texts[i]);
        return results;
    }

    [Benchmark]
    [Arguments(1)]
    [Arguments(2)]
    [Arguments(4)]
    [Arguments(7)]
    public double[][] ParallelForEach(int degrees)
    {
        var results = new double[Tables.Count][];
        // Each index writes its own slot, so the result array needs no lock.
        Parallel.ForEach(Enumerable.Range(0, Tables.Count), new ParallelOptions { MaxDegreeOfParallelism = degrees },
            i => results[i] = Tables.Parse(Tables.Texts[i]));
        return results;
    }
}
