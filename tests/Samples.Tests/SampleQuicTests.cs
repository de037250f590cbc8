/*
 * Plays the sample game against a server offering QUIC, once with the server's certificate
 * authority trusted and once without, and tells from the printed lines which transport carried the
 * login.
 */
namespace Samples.Tests;

public sealed class SampleQuicTests
{
    [Fact]
    public void With_AUTO_QUIC_TCP_the_game_plays_over_QUIC_trusting_the_servers_authority()
    {
        using var run = SampleRun.Start(["--headless", "--net-mode", "AUTO_QUIC_TCP"]);

        run.WaitForLoginAndPush();
        // Captured before Stop, so nothing printed during shutdown is checked below.
        var output = run.Output;
        Assert.Equal(0, run.Stop());

        Assert.Contains("QUIC on udp, certificate authority ", output);
        SampleLines.InOrder(output, [SampleLines.ConnectedOver("QUIC"), SampleLines.FirstPlayer]);
        Assert.DoesNotContain("fallback to connect tcp", output);
        // The search starts at the launch line because the authority announcement, expected above,
        // contains the word "certificate" itself.
        Assert.DoesNotContain("certificate", output[output.IndexOf(SampleLines.LaunchStarted, StringComparison.Ordinal)..]);
    }

    [Fact]
    public void A_game_that_does_not_trust_the_servers_authority_refuses_QUIC_and_falls_back_to_TCP()
    {
        // A server started on its own: the run's app folder gets no authority file, so the system's store decides.
        using var server = GameServerProcess.Start(udp: "quic");
        using var run = SampleRun.Start(["--headless", "--net-mode", "AUTO_QUIC_TCP", "--game-server", $"127.0.0.1:{server.Port}"]);

        run.WaitForLoginAndPush();
        var output = run.Output;
        Assert.Equal(0, run.Stop());

        // The order matters: the rejection must lead to the fallback, and the login must come over
        // TCP after it.
        SampleLines.InOrder(output,
            ["server certificate rejected", "fallback to connect tcp", SampleLines.ConnectedOver("TCP"), SampleLines.FirstPlayer]);
        Assert.DoesNotContain(SampleLines.ConnectedOver("QUIC"), output);
    }
}
