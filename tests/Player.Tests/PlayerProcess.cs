using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Player.Tests;

/// <summary>The built player started as a child process, its output collected.</summary>
public sealed partial class PlayerProcess : IDisposable
{
    public const string InheritDisplay = "inherit";
    public static readonly TimeSpan Bound = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly string _dataHome = Path.Combine(Path.GetTempPath(), "qframe-player-" + Guid.NewGuid().ToString("N"));

    /// <param name="display">The child's DISPLAY: null removes it, <see cref="InheritDisplay"/> keeps the test's own.</param>
    private PlayerProcess(IEnumerable<string> args, string? display)
    {
        // Through env, with every signal at its default: a test run started in the background has SIGINT ignored,
        // and a program started with SIGINT ignored rightly keeps ignoring it.
        var start = new ProcessStartInfo("env")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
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
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, line) => Append(_output, line.Data);
        _process.ErrorDataReceived += (_, line) => Append(_errors, line.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    public string Errors
    {
        get
        {
            lock (_errors)
                return _errors.ToString();
        }
    }

    public static PlayerProcess Start(IEnumerable<string> args, string? display = InheritDisplay) => new(args, display);

    /// <summary>Runs the player to its end; fails the test if it outlives the bound.</summary>
    public static (int ExitCode, string Output, string Errors) Run(IEnumerable<string> args, string? display = InheritDisplay)
    {
        using var player = Start(args, display);
        return (player.WaitForExit(), player.Output, player.Errors);
    }

    public int WaitForExit()
    {
        if (!_process.WaitForExit(Bound))
        {
            _process.Kill(entireProcessTree: true);
            Assert.Fail($"The player did not end within {Bound}. Output:\n{Output}\n{Errors}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    public void WaitForOutput(string text)
    {
        var deadline = DateTime.UtcNow + Bound;
        while (!Output.Contains(text, StringComparison.Ordinal))
        {
            if (_process.HasExited || DateTime.UtcNow > deadline)
                Assert.Fail($"The player never wrote \"{text}\". Output:\n{Output}\n{Errors}");
            Thread.Sleep(50);
        }
    }

    public void Signal(int signal) => Assert.Equal(0, kill(_process.Id, signal));

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
        if (Directory.Exists(_dataHome))
            Directory.Delete(_dataHome, recursive: true);
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line == null)
            return;
        lock (target)
            target.AppendLine(line);
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
