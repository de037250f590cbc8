/*
 * Checks that the game still boots when its data folder holds a code package whose bundle file
 * does not exist. A first run fills the folder, the test rewrites the saved version and manifest
 * in it, and a second run must report the missing file, start from the built-in version and
 * update. Both runs share one data home, which this class owns and deletes, since SampleRun leaves
 * a folder it was given.
 */
using System.Text.Json.Nodes;

namespace Samples.Tests;

public sealed class SampleRerunTests : IDisposable
{
    private const string OtherBuildsCodeHash = "704be6b7af8dd724ddf4679d3ee47ec6b058b4ebdcdd23e1c26c43e9c1549fb1";

    private readonly string _dataHome = Directory.CreateTempSubdirectory("qframe-sample-rerun-").FullName;

    public void Dispose() => Directory.Delete(_dataHome, recursive: true);

    [Fact]
    public void A_run_after_one_of_another_build_starts_from_the_app_folder_updates_and_boots()
    {
        // The first run must have ended before its cache is edited, hence the block that disposes
        // it here.
        using (var first = SampleRun.Start(["--headless"], dataHome: _dataHome))
        {
            first.WaitFor(SampleLines.BothPhases);
            Assert.Equal(0, first.Stop());
        }
        var codeBundle = PlantAnotherBuildsCodePackage();

        using var second = SampleRun.Start(["--headless"], dataHome: _dataHome);

        second.WaitFor(SampleLines.BothPhases);
        var output = second.Output;
        Assert.Equal(0, second.Stop());
        SampleLines.InOrder(output,
        [
            $"Package HotUpdate: saved version 1.0.1 cannot start, its file {codeBundle} is neither cached nor built in",
            "Package HotUpdate initialized (Host), version 1.0.0-",
            SampleLines.UpdateDone,
            SampleLines.LaunchStarted,
            SampleLines.Tables[0],
            SampleLines.BothPhases,
        ]);
        // The planted version was a bare "1.0.1"; a dash and 16 hex digits after it show that the
        // second run replaced it.
        Assert.Matches(@"^1\.0\.1-[0-9a-f]{16}$", File.ReadAllText(Path.Combine(CodePackageCache, "active.version")));
    }

    private string CodePackageCache => Path.Combine(_dataHome, "QFrame", "AssetPackages", "HotUpdate");

    /// <summary>
    /// What a run of another build leaves: the code package saved at the version the development server once published
    /// for every build, its manifest naming the code bundle that build's app folder held. Answers that bundle's file name.
    /// </summary>
    private string PlantAnotherBuildsCodePackage()
    {
        // The saved version also names its manifest file, so it must be read before it is
        // overwritten below.
        var saved = File.ReadAllText(Path.Combine(CodePackageCache, "active.version")).Trim();
        var manifest = JsonNode.Parse(File.ReadAllText(Path.Combine(CodePackageCache, "manifests", $"HotUpdate_{saved}.json")))!;
        manifest["PackageVersion"] = "1.0.1";
        var code = manifest["Bundles"]!.AsArray().Single(b => b!["Name"]!.GetValue<string>() == "hotupdate_assets_hotupdatedata_dlls.bundle")!;
        // The name carries the first 16 digits of the hash, here 704be6b7af8dd724. No file of that
        // name is written, which is what makes the saved version unable to start.
        var fileName = $"hotupdate_assets_hotupdatedata_dlls_{OtherBuildsCodeHash[..16]}.bundle";
        code["FileName"] = fileName;
        code["Hash"] = OtherBuildsCodeHash;
        File.WriteAllText(Path.Combine(CodePackageCache, "manifests", "HotUpdate_1.0.1.json"), manifest.ToJsonString());
        File.WriteAllText(Path.Combine(CodePackageCache, "active.version"), "1.0.1");
        return fileName;
    }
}
