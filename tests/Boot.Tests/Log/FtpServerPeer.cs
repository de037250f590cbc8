using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Boot.Tests.Log;

/// <summary>
/// A pyftpdlib server on a free loopback port, serving a temporary folder to one account. Debian's package
/// imports only under /usr/bin/python3.
/// </summary>
public sealed partial class FtpServerPeer : IDisposable
{
    public const string UserName = "loguser";
    public const string Password = "Pw12ab34";

    private static readonly TimeSpan sStartLimit = TimeSpan.FromSeconds(20);

    private readonly Process mProcess;

    public FtpServerPeer(bool writable = true)
    {
        var arguments = new List<string> { "-m", "pyftpdlib", "-i", "127.0.0.1", "-p", "0", "-d", Root.Path, "-u", UserName, "-P", Password };
        if (writable)
        {
            arguments.Add("-w");
        }
        var start = new ProcessStartInfo("/usr/bin/python3", arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        var port = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        mProcess = new Process { StartInfo = start };
        DataReceivedEventHandler onLine = (_, e) =>
        {
            if (e.Data != null && StartedLine().Match(e.Data) is { Success: true } match)
            {
                port.TrySetResult(int.Parse(match.Groups[1].Value));
            }
        };
        mProcess.ErrorDataReceived += onLine;
        mProcess.OutputDataReceived += onLine;
        mProcess.Start();
        mProcess.BeginErrorReadLine();
        mProcess.BeginOutputReadLine();
        if (!port.Task.Wait(sStartLimit))
        {
            Dispose();
            throw new TimeoutException("The FTP server did not report its port.");
        }
        Port = port.Task.Result;
    }

    public TempFolder Root { get; } = new();

    public int Port { get; }

    public LogUploadSettings Settings(int timeoutMilliseconds = 10000) => new()
    {
        Host = "127.0.0.1", Port = Port, UserName = UserName, Password = Password, TimeoutMilliseconds = timeoutMilliseconds,
    };

    /// <summary>Every file the server holds, as paths relative to its root with "/" between folders.</summary>
    public string[] Files() =>
        Directory.GetFiles(Root.Path, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(Root.Path, file).Replace('\\', '/'))
            .Order(StringComparer.Ordinal)
            .ToArray();

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill();
                mProcess.WaitForExit(10000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        mProcess.Dispose();
        Root.Dispose();
    }

    [GeneratedRegex(@"starting FTP server on 127\.0\.0\.1:(\d+)")]
    private static partial Regex StartedLine();
}
