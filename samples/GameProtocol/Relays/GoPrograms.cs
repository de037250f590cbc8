using System.Collections.Concurrent;
using System.Diagnostics;
using System.Reflection;

namespace GameProtocol;

/// <summary>
/// Builds the Go relays under Relays/Go (GOPATH mode over Debian's Go libraries) into the artifacts folder,
/// once per process, and again only when a source is newer than the program.
/// </summary>
public static class GoPrograms
{
    private static readonly ConcurrentDictionary<string, Lazy<string>> Built = new(StringComparer.Ordinal);

    /// <summary>The path of the built program Relays/Go/<paramref name="name"/>.</summary>
    public static string Build(string name) =>
        Built.GetOrAdd(name, n => new Lazy<string>(() => Compile(n), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    private static string Compile(string name)
    {
        string source = Path.Combine(Metadata("QFrameGoRelaySources"), name);
        string folder = Path.Combine(Metadata("QFrameArtifactsPath"), "peers");
        string program = Path.Combine(folder, name);
        DateTime newestSource = Directory.EnumerateFiles(source, "*.go").Max(File.GetLastWriteTimeUtc);
        if (File.Exists(program) && File.GetLastWriteTimeUtc(program) >= newestSource)
        {
            return program;
        }

        Directory.CreateDirectory(folder);
        // Another test process may build the same program at once: build aside, then move into place.
        string aside = program + "." + Environment.ProcessId + ".tmp";
        var start = new ProcessStartInfo("go", ["build", "-o", aside, "."])
        {
            WorkingDirectory = source,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.Environment["GOPATH"] = "/usr/share/gocode";
        start.Environment["GO111MODULE"] = "off";
        start.Environment["GOCACHE"] = Path.Combine(folder, "go-cache");
        using Process go = Process.Start(start) ?? throw new InvalidOperationException("cannot start go");
        Task<string> errors = go.StandardError.ReadToEndAsync();
        go.StandardOutput.ReadToEnd();
        if (!go.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            go.Kill(entireProcessTree: true);
            throw new TimeoutException("go build of " + name + " took too long");
        }

        if (go.ExitCode != 0)
        {
            // The process has exited, so its error stream has ended.
#pragma warning disable VSTHRD002
            throw new InvalidOperationException("go build of " + name + " failed: " + errors.Result);
#pragma warning restore VSTHRD002
        }

        File.Move(aside, program, overwrite: true);
        return program;
    }

    private static string Metadata(string key) =>
        typeof(GoPrograms).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value
        ?? throw new InvalidOperationException(key + " is not set");
}
