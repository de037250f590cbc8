using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Security.Cryptography;

namespace PackageBuilder.Tests;

/// <summary>
/// The sample content, a hot-update content folder holding a launcher image, an extra content folder for each
/// test's own files, and the app and CDN folders the builder lays out, all under one temporary folder.
/// </summary>
public sealed class BuilderWorkspace : IDisposable
{
    public const string LauncherImage = "packages/HotUpdate/Assets/HotUpdateData/Dlls/Launch.dll.bytes";
    private static readonly TimeSpan ProcessBound = TimeSpan.FromSeconds(60);

    private readonly TempFolder _root = new();

    public BuilderWorkspace()
    {
        _root.Write(Path.Combine("hotupdate", LauncherImage), [0x4D, 0x5A, 1, 2]);
        Directory.CreateDirectory(Extra);
    }

    public static string SampleContent { get; } = Path.Combine(RepositoryRoot(), "samples", "content");

    public string Root => _root.Path;
    public string HotUpdate => Path.Combine(Root, "hotupdate");
    public string Extra => Path.Combine(Root, "extra");
    public string App => Path.Combine(Root, "app");
    public string Cdn => Path.Combine(Root, "cdn");

    /// <summary>Writes a file of the extra content folder, e.g. "packages/Launch/Assets/Launch/x.txt".</summary>
    public string WriteExtra(string path, byte[] content) => _root.Write(Path.Combine("extra", path), content);

    /// <summary>The arguments of a complete build of every content folder into the app and CDN folders, then <paramref name="more"/>.</summary>
    public string[] Args(params string[] more) =>
        ["--content", SampleContent, "--content", HotUpdate, "--content", Extra, "--app", App, "--cdn", Cdn, .. more];

    public static (int ExitCode, string Output, string Errors) Run(params string[] args)
    {
        var output = new StringWriter();
        var errors = new StringWriter();
        var exitCode = BuilderCommand.Run(args, output, errors);
        return (exitCode, output.ToString(), errors.ToString());
    }

    /// <summary>The builder run as its own program.</summary>
    public static (int ExitCode, string Output, string Errors) RunProgram(params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PackageBuilder.dll"));
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(ProcessBound))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The package builder did not end within {ProcessBound}.");
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Every folder and file under the workspace with a hash of its bytes: what a failed build must leave alone.</summary>
    public IReadOnlyList<string> Snapshot() =>
        Directory.EnumerateFileSystemEntries(Root, "*", SearchOption.AllDirectories)
            .Select(entry => Path.GetRelativePath(Root, entry) + (File.Exists(entry) ? " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(entry))) : "/"))
            .Order(StringComparer.Ordinal)
            .ToList();

    public void Dispose() => _root.Dispose();

    private static string RepositoryRoot([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", ".."));
}
