using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace Engine.Testing;

/// <summary>
/// A program a test starts, its output and error lines kept as they come. Disposing kills whatever of it still runs.
/// </summary>
public sealed partial class ChildProcess : IDisposable
{
    public const int SigInt = 2, SigTerm = 15;

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();

    /// <param name="errorsInOutput">Keep the error lines in <see cref="Output"/> too, in the order they came.</param>
    public ChildProcess(ProcessStartInfo start, bool errorsInOutput = false)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, line) => Append(_output, line.Data);
        _process.ErrorDataReceived += (_, line) =>
        {
            Append(_errors, line.Data);
            if (errorsInOutput)
                Append(_output, line.Data);
        };
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output => Read(_output);

    public string Errors => Read(_errors);

    public bool HasExited => _process.HasExited;

    /// <summary>How many times <paramref name="text"/> stands in <see cref="Output"/>.</summary>
    public int Count(string text)
    {
        var output = Output;
        var count = 0;
        for (var at = output.IndexOf(text, StringComparison.Ordinal); at >= 0; at = output.IndexOf(text, at + text.Length, StringComparison.Ordinal))
            count++;
        return count;
    }

    /// <summary>Waits until <see cref="Output"/> holds <paramref name="text"/> <paramref name="times"/> times; throws when the program ends first or the patience runs out.</summary>
    public void WaitFor(string text, TimeSpan patience, int times = 1)
    {
        var waited = Stopwatch.StartNew();
        while (Count(text) < times)
        {
            if (_process.HasExited || waited.Elapsed > patience)
                throw new TimeoutException($"\"{text}\" never came {times} times. Output:\n{Output}\nErrors:\n{Errors}");
            Thread.Sleep(50);
        }
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"signal {signal} not sent: errno {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the end and every line before it; kills the program and throws when it outlives the patience.</summary>
    public int WaitForExit(TimeSpan patience)
    {
        if (!_process.WaitForExit(patience))
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not end within {patience}. Output:\n{Output}\nErrors:\n{Errors}");
        }
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Ends the program at once, without its shutdown; what it started itself is left to notice.</summary>
    public void Kill()
    {
        _process.Kill();
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.Dispose();
    }

    private static void Append(StringBuilder target, string? line)
    {
        if (line == null)
            return;
        lock (target)
            target.AppendLine(line);
    }

    private static string Read(StringBuilder source)
    {
        lock (source)
            return source.ToString();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
