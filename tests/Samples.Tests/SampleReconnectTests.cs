/*
 * Kills the game server under a running game, starts another on the same port and checks from the
 * printed lines that the game logs in again.
 */
namespace Samples.Tests;

public sealed class SampleReconnectTests
{
    [Fact]
    public void A_game_server_killed_mid_run_shows_as_a_disconnect_and_the_game_reconnects_when_it_returns()
    {
        var server = GameServerProcess.Start();
        try
        {
            using var run = SampleRun.Start(["--headless", "--game-server", $"127.0.0.1:{server.Port}"]);
            run.WaitForLoginAndPush();

            server.Kill();
            // Both states must be printed before a new server starts, so the outage is certain to
            // have been noticed.
            run.WaitFor(SampleLines.Disconnected);
            run.WaitFor(SampleLines.Reconnecting);
            var port = server.Port;
            server.Dispose();
            server = GameServerProcess.Start(port);
            // Waits for one login more than already printed, so the first login cannot satisfy it.
            run.WaitForLoginAndPush();
            var output = run.Output;
            Assert.Equal(0, run.Stop());

            Assert.DoesNotContain("GameServer listening", output);
            SampleLines.InOrder(output,
            [
                SampleLines.ConnectedOver("KCP"), SampleLines.FirstPlayer, SampleLines.Disconnected, SampleLines.Reconnecting,
                "Net: state connected, logging in", SampleLines.FirstPlayer, SampleLines.AnyPush,
            ]);
        }
        finally
        {
            server.Dispose();
        }
    }
}
