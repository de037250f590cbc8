using BenchmarkDotNet.Attributes;

namespace QConfig.Benchmarks;

/// <summary>The 200 tables as one Launch phase of a real manager; 0 workers is asynchronous parsing off.</summary>
[MedianColumn]
public class LaunchPhaseBenchmarks
{
    private ManagerScene? scene;

    [Params(0, 1, 2, 4, 7)]
    public int Workers { get; set; }

    [GlobalSetup]
    public void Setup() => _ = Tables.Texts;

    // Each phase runs once per manager, so every iteration gets a fresh one; its pool starts outside the measurement.
    [IterationSetup]
    public void StartManager()
    {
        scene = new ManagerScene(Workers);
        scene.Manager.RegisterTypes(TableParsers.Types);
    }

    [IterationCleanup]
    public void StopManager() => scene!.Dispose();

    [Benchmark]
    public ConfigManagerStatus LaunchPhase()
    {
        scene!.Run(scene.Manager.Parse(ParsePhase.Launch));
        return scene.Manager.Status;
    }
}
