using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;

namespace GameProtocol;

/// <summary>
/// A running Go peer that announces itself with a first line "listening &lt;address&gt;" on standard output.
/// Disposing kills it; it also ends by itself once this process is gone and its standard input closes.
/// </summary>
public sealed partial class GoPeerProcess : IDisposable
{
    private const int SIGSTOP = 19;

    private readonly Process _process;
    private readonly StringBuilder _errors = new();

    private GoPeerProcess(Process process, string address)
    {
        _process = process;
        Address = address;
    }

    /// <summary>The address from the announcement, as "host:port".</summary>
    public string Address { get; }

    public int Port => int.Parse(Address[(Address.LastIndexOf(':') + 1)..], System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>What the peer wrote to standard error so far.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    public static GoPeerProcess Start(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program, arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        Process process = Process.Start(start) ?? throw new InvalidOperationException("cannot start " + program);
        Task<string?> firstLine = process.StandardOutput.ReadLineAsync();
        // Start is synchronous for its callers: the wait for the peer's first line is bounded.
#pragma warning disable VSTHRD002
        if (!firstLine.Wait(TimeSpan.FromSeconds(30)) || firstLine.Result is not { } line || !line.StartsWith("listening ", StringComparison.Ordinal))
#pragma warning restore VSTHRD002
        {
            string errors = process.HasExited ? process.StandardError.ReadToEnd() : "";
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new InvalidOperationException(program + " did not announce itself: " + errors);
        }

        var peer = new GoPeerProcess(process, line["listening ".Length..].Trim());
        process.ErrorDataReceived += (_, e) =>
        {
            lock (peer._errors)
            {
                peer._errors.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        return peer;
    }

    /// <summary>Stops the peer where it stands, as a hung server would: its socket stays open and answers nothing.</summary>
    public void Freeze()
    {
        if (kill(_process.Id, SIGSTOP) != 0)
        {
            throw new InvalidOperationException("cannot stop the peer: errno " + Marshal.GetLastPInvokeError());
        }
    }

    public void Dispose()
    {
        try
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // It has exited already.
        }

        _process.Dispose();
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
