/*
 * Starts the whole sample with a game server whose UDP port is bound but never answers, and checks
 * that play goes on over TCP.
 */
namespace Samples.Tests;

public sealed class SampleFallbackTests
{
    [Fact]
    public void With_the_KCP_port_silent_the_game_falls_back_to_TCP()
    {
        using var run = SampleRun.Start(["--headless"], environment: new Dictionary<string, string> { ["QFRAME_GAME_SERVER_ARGS"] = "--udp silent" });

        run.WaitForLoginAndPush();
        var output = run.Output;
        Assert.Equal(0, run.Stop());

        Assert.Contains("udp bound and silent", output);
        // The order matters: the failed trial must come before the TCP connection and the player's
        // first line.
        SampleLines.InOrder(output, ["xcp test failed, fallback to connect tcp", SampleLines.ConnectedOver("TCP"), SampleLines.FirstPlayer]);
        Assert.DoesNotContain(SampleLines.ConnectedOver("KCP"), output);
    }
}
