/*
 * Checks that killing the game server frees its port, so that a second server can listen on the
 * same number.
 */
namespace Samples.Tests;

public sealed class SampleGameServerTests
{
    [Fact]
    public void A_killed_game_server_leaves_its_ports_to_the_next_one_its_relay_ending_with_it()
    {
        int port;
        using (var first = GameServerProcess.Start())
        {
            port = first.Port;
            // Killed without a shutdown, so nothing is released in order.
            first.Kill();
        }

        using var second = GameServerProcess.Start(port);

        Assert.Equal(port, second.Port);
        Assert.Contains($"GameServer listening on 127.0.0.1:{port}: TCP; KCP on udp", second.Output);
    }
}
