using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Samples.Tests;

/// <summary>The sample game server started on its own, as a user runs it beside <c>./run.sh --game-server</c>.</summary>
public sealed partial class GameServerProcess : IDisposable
{
    private readonly ChildProcess _process;

    private GameServerProcess(int port, string udp)
    {
        var start = new ProcessStartInfo("dotnet");
        start.ArgumentList.Add(Path.Combine(SampleRun.Metadata("QFrameArtifactsPath"), "bin", "GameServer", "release", "GameServer.dll"));
        start.ArgumentList.Add("--port");
        start.ArgumentList.Add(port.ToString(CultureInfo.InvariantCulture));
        start.ArgumentList.Add("--udp");
        start.ArgumentList.Add(udp);
        _process = new ChildProcess(start, errorsInOutput: true);
        _process.WaitFor("GameServer listening on ", SampleRun.Patience);
        Port = int.Parse(ListeningLine().Match(Output).Groups[1].Value, CultureInfo.InvariantCulture);
    }

    public int Port { get; }

    public string Output => _process.Output;

    /// <param name="port">0 for a free one.</param>
    /// <param name="udp">What the UDP port of the same number serves: kcp, quic, silent or none.</param>
    public static GameServerProcess Start(int port = 0, string udp = "kcp") => new(port, udp);

    /// <summary>Ends the server at once, without its shutdown; its relay follows when its input closes.</summary>
    public void Kill() => _process.Kill();

    public void Dispose() => _process.Dispose();

    [GeneratedRegex(@"GameServer listening on 127\.0\.0\.1:(\d+):")]
    private static partial Regex ListeningLine();
}
