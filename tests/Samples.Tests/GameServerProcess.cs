using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Samples.Tests;

/// <summary>The sample game server started on its own, as a user runs it beside <c>./run.sh --game-server</c>.</summary>
public sealed partial class GameServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    private GameServerProcess(int port, string udp)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(SampleRun.Metadata("QFrameArtifactsPath"), "bin", "GameServer", "release", "GameServer.dll"));
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--udp");
        start.ArgumentList.Add(udp);
        _process = new Process { StartInfo = start };
        _process.OutputDataReceived += (_, line) => Append(line.Data);
        _process.ErrorDataReceived += (_, line) => Append(line.Data);
        _process.Start();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
        var waited = Stopwatch.StartNew();
        Match listening;
        while (!(listening = ListeningLine().Match(Output)).Success)
        {
            if (_process.HasExited || waited.Elapsed > SampleRun.Patience)
                Assert.Fail($"The game server did not start. Output:\n{Output}");
            Thread.Sleep(50);
        }
        Port = int.Parse(listening.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Output
    {
        get
        {
            lock (_output)
                return _output.ToString();
        }
    }

    /// <param name="port">0 for a free one.</param>
    /// <param name="udp">What the UDP port of the same number serves: kcp, quic, silent or none.</param>
    public static GameServerProcess Start(int port = 0, string udp = "kcp") => new(port, udp);

    /// <summary>Ends the server at once, without its shutdown; its relay follows when its input closes.</summary>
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

    private void Append(string? line)
    {
        if (line == null)
            return;
        lock (_output)
            _output.AppendLine(line);
    }

    [GeneratedRegex(@"GameServer listening on 127\.0\.0\.1:(\d+):")]
    private static partial Regex ListeningLine();
}
