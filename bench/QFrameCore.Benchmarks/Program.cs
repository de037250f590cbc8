using BenchmarkDotNet.Running;
using QFrameCore.Benchmarks;

// "verify" checks that both paths write the same bytes and read the same messages before any figure is trusted.
if (args is ["verify"])
{
    var bench = new SerializerBenchmarks();
    foreach (var size in Enum.GetValues<MessageSize>())
    {
        bench.Size = size;
        bench.Setup();
        bool same = bench.SameBytes() && bench.SameMessages();
        Console.WriteLine($"{size}: {(same ? "same" : "DIFFERENT")} ({bench.BodyLength} bytes)");
        if (!same)
            Environment.ExitCode = 1;
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(SerializerBenchmarks).Assembly).Run(args);
