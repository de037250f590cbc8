/*
 * Runs the real development server three times on sample content and compares the versions it
 * publishes: same content, same version; changed content, new version. Each Publish starts the
 * process, waits for its listening line, stops it, and takes both versions from that line after
 * checking them against the version files on disk. Test files live in a temporary folder that
 * Dispose deletes. The server must have been built in release beforehand, because it is run from
 * the artifacts folder.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Samples.Tests;

public sealed partial class DevServerVersionTests : IDisposable
{
    private const string SettingsFile = "packages/Launch/Assets/Launch/Tables/GameSettings.json";

    private readonly string _folder = Directory.CreateTempSubdirectory("qframe-dev-server-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_versions_it_publishes_follow_the_content_so_a_changed_sample_is_a_new_version()
    {
        var update = Path.Combine(_folder, "content-update");
        var settings = Path.Combine(update, SettingsFile);
        Directory.CreateDirectory(Path.GetDirectoryName(settings)!);
        File.Copy(Path.Combine(SampleRun.Metadata("QFrameRepositoryRoot"), "samples", "content-update", SettingsFile), settings);

        var first = Publish(update);
        var again = Publish(update);
        // One added newline changes the bytes but not the JSON's meaning, and that is enough for a
        // new version.
        File.AppendAllText(settings, "\n");
        var changed = Publish(update);

        Assert.Matches(@"^1\.0\.0-[0-9a-f]{16}$", first.App);
        Assert.Matches(@"^1\.0\.1-[0-9a-f]{16}$", first.Cdn);
        Assert.Equal(first, again);
        // The app folder's version is unmoved, because only the newer content laid on top was
        // edited.
        Assert.Equal(first.App, changed.App);
        Assert.NotEqual(first.Cdn, changed.Cdn);
    }

    /// <summary>Starts the development server on the sample content with this newer content on top; answers the versions it published.</summary>
    private (string App, string Cdn) Publish(string updateContent)
    {
        // A new folder for each run, so equal versions cannot come from files an earlier run left
        // behind.
        var output = Path.Combine(_folder, "out-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo("dotnet");
        foreach (var arg in new[]
                 {
                     Path.Combine(SampleRun.Metadata("QFrameArtifactsPath"), "bin", "DevServer", "release", "DevServer.dll"),
                     "--out", output, "--game-server", "127.0.0.1:1", "--update-content", updateContent,
                 })
        {
            start.ArgumentList.Add(arg);
        }

        using var server = new ChildProcess(start, errorsInOutput: true);
        server.WaitFor("DevServer listening on ", SampleRun.Patience);
        server.Signal(ChildProcess.SigTerm);
        // The server must handle the signal and end in order; exit code 0 proves that.
        Assert.Equal(0, server.WaitForExit(SampleRun.Patience));

        var listening = ListeningLine().Match(server.Output);
        Assert.True(listening.Success, server.Output);
        var versions = (App: listening.Groups[2].Value, Cdn: listening.Groups[1].Value);
        Assert.Equal(versions.App, File.ReadAllText(Path.Combine(output, "app", "pkgs", "HotUpdate", "HotUpdate.version")));
        Assert.Equal(versions.Cdn, File.ReadAllText(Path.Combine(output, "cdn", "PC", "Launch", "Launch.version")));
        return versions;
    }

    /// <summary>
    /// Group 1 is the CDN version and group 2 the app version, the reverse of the tuple's order.
    /// The semicolon after group 1 keeps it out of the version.
    /// </summary>
    [GeneratedRegex(@"CDN /cdn at (\S+); app folder .* at (\S+)")]
    private static partial Regex ListeningLine();
}
