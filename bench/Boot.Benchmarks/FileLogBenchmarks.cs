/*
 * Measures threaded log throughput by having eight threads push prebuilt lines through one of
 * three paths. Setup builds the lines once, then an iteration setup opens a fresh folder with
 * either an engine and its log service or a plain writer. The benchmark passes its logging loop to
 * Run and then disposes the engine or writer inside the measured time, so closing the file is part
 * of the cost. CountLines then reads the file back, so it depends on the benchmark having closed
 * it.
 */
using System.Globalization;
using System.Reflection;
using System.Text;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Testing;

namespace Boot.Benchmarks;

/// <summary>
/// Lines per second into the log file from 8 threads at once: through the engine log, through the file log
/// service's log callback directly, and through a locked buffered writer of the same lines (the anchor). Each
/// run ends when every line is in the closed file; the cleanup counts them, so a lost line fails the run.
/// </summary>
[MedianColumn]
[OperationsPerSecond]
[SimpleJob(warmupCount: 2, iterationCount: 10)]
public class FileLogBenchmarks
{
    private const int Threads = 8;
    private const int LinesPerThread = 20_000;
    private const int Lines = Threads * LinesPerThread;
    private const string LineTimeFormat = "yyyy-MM-dd HH:mm:ss.fff";

    /// <summary>
    /// Looked up by name because the method is not public; a rename would surface as an exception
    /// when this class is first initialised.
    /// </summary>
    private static readonly MethodInfo sOnLog = typeof(FileLogServices).GetMethod("OnLog", BindingFlags.Instance | BindingFlags.NonPublic)
        ?? throw new MissingMethodException(nameof(FileLogServices), "OnLog");

    private string[][] _lines = [];
    private TempFolder? _folder;
    private HeadlessEngine? _engine;
    private LogCallback? _onLog;
    private StreamWriter? _writer;

    [GlobalSetup]
    public void Setup() => _lines = [.. Enumerable.Range(0, Threads).Select(t =>
        Enumerable.Range(0, LinesPerThread).Select(i => string.Create(CultureInfo.InvariantCulture, $"[Bench.Worker] thread {t} wrote line {i} of its share")).ToArray())];

    /// <summary>
    /// Runs before each iteration, since the benchmark disposes what is opened here and a second
    /// call could not reuse it.
    /// </summary>
    [IterationSetup(Targets = [nameof(EngineLogLines), nameof(ServiceLines)])]
    public void StartService()
    {
        _folder = new TempFolder();
        _engine = new HeadlessEngine(quiet: true, persistentDataPath: _folder.Path);
        var service = new SceneObject("FileLog").AddComponent<FileLogServices>();
        // Binding a typed delegate once keeps the cost of reflection out of the measured calls.
        _onLog = sOnLog.CreateDelegate<LogCallback>(service);
    }

    [IterationSetup(Target = nameof(LockedWriterLines))]
    public void OpenWriter()
    {
        _folder = new TempFolder();
        Directory.CreateDirectory(Path.Combine(_folder.Path, "Logs"));
        _writer = new StreamWriter(Path.Combine(_folder.Path, "Logs", "anchor.log"), false, new UTF8Encoding(false)) { NewLine = "\n" };
    }

    [IterationCleanup]
    public void CountLines()
    {
        // Single throws unless the folder holds exactly one file, so a missing or an extra log
        // file also fails the run.
        var file = Directory.GetFiles(Path.Combine(_folder!.Path, "Logs")).Single();
        // Counting by marker ignores any other line in the log.
        int written = File.ReadLines(file).Count(line => line.Contains("[Bench.Worker]", StringComparison.Ordinal));
        // Disposed before the check, so a failed count does not leave the folder behind
        // undisposed.
        _folder.Dispose();
        if (written != Lines)
        {
            throw new InvalidOperationException($"{written} of {Lines} lines reached the file");
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Lines)]
    public void LockedWriterLines()
    {
        var writer = _writer!;
        Run(lines =>
        {
            foreach (var line in lines)
            {
                // Formatted outside the lock, so threads contend just for the write itself.
                var text = DateTime.Now.ToString(LineTimeFormat, CultureInfo.InvariantCulture) + " I " + line;
                lock (writer)
                {
                    writer.WriteLine(text);
                }
            }
        });
        writer.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void EngineLogLines()
    {
        Run(lines =>
        {
            foreach (var line in lines)
            {
                EngineLog.Log(line);
            }
        });
        // Quitting joins the writer thread and closes the file with every line in it.
        _engine!.Dispose();
    }

    [Benchmark(OperationsPerInvoke = Lines)]
    public void ServiceLines()
    {
        var onLog = _onLog!;
        Run(lines =>
        {
            foreach (var line in lines)
            {
                onLog(line, "", LogType.Log);
            }
        });
        _engine!.Dispose();
    }

    private void Run(Action<string[]> log)
    {
        // ToArray matters: a lazy query would build new, unstarted threads for the second loop,
        // and Join would throw on them.
        var threads = _lines.Select(lines => new Thread(() => log(lines))).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }
    }
}
