using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;

namespace QorNetClient.Benchmarks;

/// <summary>Few, bounded iterations in this process, where the native libraries already sit beside the assembly.</summary>
public sealed class BoundedConfig : ManualConfig
{
    public BoundedConfig()
    {
        AddJob(Job.Default
            .WithToolchain(InProcessEmitToolchain.Instance)
            .WithWarmupCount(1)
            .WithIterationCount(5)
            .WithInvocationCount(1)
            .WithUnrollFactor(1));
        AddColumn(StatisticColumn.OperationsPerSecond);
    }
}
