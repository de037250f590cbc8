using System.Diagnostics;

namespace Player.Tests;

/// <summary>The built player started as a child process, its output collected.</summary>
public sealed class PlayerProcess : IDisposable
{
    public const string InheritDisplay = "inherit";
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly ChildProcess _process;
    private readonly string _dataHome = Path.Combine(Path.GetTempPath(), "qframe-player-" + Guid.NewGuid().ToString("N"));

    /// <param name="display">The child's DISPLAY: null removes it, <see cref="InheritDisplay"/> keeps the test's own.</param>
    private PlayerProcess(IEnumerable<string> args, string? display)
    {
        // Through env, with every signal at its default: a test run started in the background has SIGINT ignored,
        // and a program started with SIGINT ignored rightly keeps ignoring it.
        var start = new ProcessStartInfo("env");
        start.ArgumentList.Add("--default-signal");
        start.ArgumentList.Add(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "QFramePlayer.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (display == null)
            start.Environment.Remove("DISPLAY");
        else if (display != InheritDisplay)
            start.Environment["DISPLAY"] = display;
        start.Environment["XDG_DATA_HOME"] = _dataHome;
        _process = new ChildProcess(start);
    }

    public string Output => _process.Output;

    public string Errors => _process.Errors;

    public static PlayerProcess Start(IEnumerable<string> args, string? display = InheritDisplay) => new(args, display);

    /// <summary>Runs the player to its end; fails the test if it outlives the bound.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, string? display = InheritDisplay)
    {
        using var player = Start(args, display);
        return (player.WaitForExit(), player.Output, player.Errors);
    }

    public int WaitForExit() => _process.WaitForExit(Bound);

    public void WaitForOutput(string text) => _process.WaitFor(text, Bound);

    public void Signal(int signal) => _process.Signal(signal);

    public void Dispose()
    {
        _process.Dispose();
        if (Directory.Exists(_dataHome))
            Directory.Delete(_dataHome, recursive: true);
    }
}
