using System.Diagnostics;
using System.Reflection;

namespace Samples.Tests;

/// <summary>
/// <c>./run.sh --no-build</c> as a user starts it: the sample servers, then the player against them, each with its
/// own data folder unless given one to share. Every line the run prints is kept; disposing ends whatever is still running.
/// </summary>
public sealed class SampleRun : IDisposable
{
    /// <summary>How long a line may take: the whole machine may be busy with other builds and tests.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);

    private readonly ChildProcess _process;
    private readonly string _dataHome;
    private readonly bool _ownsDataHome;

    /// <param name="display">Keep the test's display (a window), or run with none (headless).</param>
    private SampleRun(IEnumerable<string> args, bool display, IReadOnlyDictionary<string, string> environment, string? dataHome)
    {
        _ownsDataHome = dataHome is null;
        _dataHome = dataHome ?? Directory.CreateTempSubdirectory("qframe-sample-").FullName;
        var start = new ProcessStartInfo("bash") { RedirectStandardInput = true };
        start.ArgumentList.Add(Path.Combine(Metadata("QFrameRepositoryRoot"), "run.sh"));
        start.ArgumentList.Add("--no-build");
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (!display)
            start.Environment.Remove("DISPLAY");
        start.Environment["QFRAME_ARTIFACTS"] = Metadata("QFrameArtifactsPath");
        start.Environment["XDG_DATA_HOME"] = _dataHome;
        foreach (var (name, value) in environment)
            start.Environment[name] = value;
        _process = new ChildProcess(start, errorsInOutput: true);
    }

    public string Output => _process.Output;

    /// <summary>The text of the player's log files.</summary>
    public string FileLog
    {
        get
        {
            var folder = Path.Combine(_dataHome, "QFrame", "Logs");
            return Directory.Exists(folder)
                ? string.Concat(Directory.EnumerateFiles(folder, "*.log").Select(file => File.ReadAllText(file)))
                : "";
        }
    }

    /// <param name="dataHome">The data folder (XDG data home) to run with and leave behind; none for a fresh one of the run's own.</param>
    public static SampleRun Start(IEnumerable<string> args, bool display = false, IReadOnlyDictionary<string, string>? environment = null,
        string? dataHome = null) =>
        new(args, display, environment ?? new Dictionary<string, string>(), dataHome);

    /// <summary>Waits until the run has printed <paramref name="text"/> <paramref name="times"/> times; fails when it ends first.</summary>
    public void WaitFor(string text, int times = 1) => _process.WaitFor(text, Patience, times);

    /// <summary>Waits for the player's login, then for a push received after it (pushes go out whether logged in or not).</summary>
    public void WaitForLoginAndPush(string login = SampleLines.FirstPlayer)
    {
        WaitFor(login, Count(login) + 1);
        WaitFor(SampleLines.AnyPush, Count(SampleLines.AnyPush) + 1);
    }

    public int Count(string text) => _process.Count(text);

    /// <summary>Ends the run as a terminal's stop would: the player quits, then the servers stop. Answers the exit code.</summary>
    public int Stop()
    {
        _process.Signal(ChildProcess.SigTerm);
        return _process.WaitForExit(Patience);
    }

    public void Dispose()
    {
        _process.Dispose();
        if (_ownsDataHome)
            Directory.Delete(_dataHome, recursive: true);
    }

    internal static string Metadata(string key) =>
        typeof(SampleRun).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
