/*
 * Plays the sample once from start to finish with default settings and checks its output for the
 * content update, both table phases, the KCP connection, login and a clean stop. The output is
 * copied before Stop, so the copy holds only what the running game printed.
 */
namespace Samples.Tests;

public sealed class SampleKcpTests
{
    [Fact]
    public void The_run_downloads_the_newer_tables_parses_both_phases_and_plays_over_KCP()
    {
        using var run = SampleRun.Start(["--headless"]);

        run.WaitForLoginAndPush();
        run.WaitFor(SampleLines.Pinged);
        var output = run.Output;
        Assert.Equal(0, run.Stop());

        Assert.Matches(@"GameServer listening on 127\.0\.0\.1:\d+: TCP; KCP on udp", output);
        Assert.Matches(@"DevServer listening on http://127\.0\.0\.1:\d+: server directory /servers.json, CDN /cdn at 1\.0\.1-[0-9a-f]{16}; app folder \S+ at 1\.0\.0-[0-9a-f]{16}", output);
        // The size must start with a non-zero digit, so an update that downloads nothing fails.
        Assert.Matches(@"\[Boot\.PackageUpdater\] Downloading Packages\. TotalBytes: [1-9]\d*\.", output);
        Assert.Contains(SampleLines.UpdateDone, output);
        SampleLines.InOrder(output, [SampleLines.LaunchStarted, .. SampleLines.Tables, SampleLines.BothPhases, SampleLines.ConnectedOver("KCP"), SampleLines.FirstPlayer]);
        Assert.Contains(SampleLines.Pinged, output);
        Assert.Contains("GameServer: sample-player logged in as player 10001", output);
        Assert.Contains(SampleLines.FirstPlayer, run.FileLog);
        Assert.DoesNotContain("Unobserved task failure", output);
        // Read afresh, since the stopping lines appear only after the copy was taken.
        Assert.Contains("GameServer: stopping", run.Output);
        Assert.Contains("DevServer: stopping", run.Output);
    }
}
