namespace Samples.Tests;

public sealed class SampleQuicTests
{
    [Fact]
    public void With_AUTO_QUIC_TCP_the_game_plays_over_QUIC_trusting_the_servers_authority()
    {
        using var run = SampleRun.Start(["--headless", "--net-mode", "AUTO_QUIC_TCP"]);

        run.WaitFor(SampleLines.Pushed);
        var output = run.Output;
        Assert.Equal(0, run.Stop());

        Assert.Contains("QUIC on udp, certificate authority ", output);
        SampleKcpTests.InOrder(output, [SampleLines.ConnectedOver("QUIC"), SampleLines.FirstPlayer, SampleLines.Pushed]);
        Assert.DoesNotContain("fallback to connect tcp", output);
        Assert.DoesNotContain("certificate", output[output.IndexOf(SampleLines.LaunchStarted, StringComparison.Ordinal)..]);
    }
}
