/*
 * Runs the benchmarks, or with the single argument "verify" compares the readers' output instead.
 * Sep's rows serve as the reference for W1 and its typed records for W2 and W3.
 */
using BenchmarkDotNet.Running;
using QConfig.Csv.Benchmarks;

// "verify" checks that every reader reads the seeded tables alike before any figure is trusted.
if (args is ["verify"])
{
    foreach (var shape in new[] { "2000x20", "200000x12" })
    {
        var bench = new CsvBenchmarks { Shape = shape };
        bench.Setup();
        // The joining character does not occur in the tables, so a cell "a,b" cannot pass for two
        // cells "a" and "b".
        var expected = bench.W1_Sep().Select(row => string.Join("\u0001", row)).ToList();
        Check(shape, "W1 Sylvan", expected, bench.W1_Sylvan().Select(row => string.Join("\u0001", row)));
        Check(shape, "W1 CsvHelper", expected, bench.W1_CsvHelper().Select(row => string.Join("\u0001", row)));
        Check(shape, "W1 QConfig", expected, bench.W1_QConfig().Select(row => string.Join("\u0001", row)));
        // Row has no value equality, so records are compared as JSON text.
        var typed = bench.W2_Sep().Select(Describe).ToList();
        Check(shape, "W2 Sylvan", typed, bench.W2_Sylvan().Select(Describe));
        Check(shape, "W2 CsvHelper", typed, bench.W2_CsvHelper().Select(row => System.Text.Json.JsonSerializer.Serialize(row)));
        Check(shape, "W2 QConfig", typed, bench.W2_QConfig().Select(Describe));
        Check(shape, "W3 QConfig", typed, bench.W3_QConfigStreaming().Select(Describe));
    }
    return;
}

BenchmarkSwitcher.FromAssembly(typeof(CsvBenchmarks).Assembly).Run(args);

static string Describe(Row row) => System.Text.Json.JsonSerializer.Serialize(row);

static void Check(string shape, string name, List<string> expected, IEnumerable<string> actual)
{
    var rows = actual.ToList();
    var same = rows.Count == expected.Count && rows.SequenceEqual(expected);
    Console.WriteLine($"{shape} {name}: {(same ? "same" : "DIFFERENT")} ({rows.Count} rows)");
    // Sets the exit code without stopping, so the remaining comparisons still run and report.
    if (!same)
        Environment.ExitCode = 1;
}
