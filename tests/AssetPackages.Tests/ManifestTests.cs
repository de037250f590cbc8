/*
 * Checks the rules that package names, versions and manifests must pass before use. The first
 * tests call the PackageFiles helpers directly; the later ones feed JSON text to
 * PackageManifest.Parse along with the package name and version the caller expects. Json builds a
 * valid manifest in which a test replaces just the part it is about, so that a refusal points to
 * that part.
 */
namespace AssetPackages.Tests;

public class ManifestTests
{
    /// <summary>
    /// Separators of both kinds are refused whatever system the test runs on. "x..y" shows that two
    /// dots are refused even inside a name with no separator, while single dots pass.
    /// </summary>
    [Theory]
    [InlineData("boot_assets_0123.bundle", true)]
    [InlineData("Init.bnk", true)]
    [InlineData("../x", false)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("a/b.bundle", false)]
    [InlineData("a\\b.bundle", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("x..y", false)]
    [InlineData("", false)]
    [InlineData("c:evil", false)]
    public void Only_bare_file_names_are_safe(string name, bool safe) => Assert.Equal(safe, PackageFiles.IsSafeFileName(name));

    [Theory]
    [InlineData("1.0.0", true)]
    [InlineData("2024-01-02_3", true)]
    [InlineData("../../x", false)]
    [InlineData("1.0/2", false)]
    [InlineData("v 1", false)]
    [InlineData("", false)]
    public void Versions_are_held_to_file_name_characters(string version, bool safe) =>
        Assert.Equal(safe, PackageFiles.IsSafeVersion(version));

    [Fact]
    public void PathInside_refuses_names_that_leave_the_folder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "pkg");
        // Path.Combine drops the folder when its second argument is rooted, so "/tmp/x" would
        // escape without any "..". Both ways out must throw.
        Assert.Equal(Path.Combine(folder, "a.bundle"), PackageFiles.PathInside(folder, "a.bundle"));
        Assert.Throws<InvalidDataException>(() => PackageFiles.PathInside(folder, "../x"));
        Assert.Throws<InvalidDataException>(() => PackageFiles.PathInside(folder, "/tmp/x"));
    }

    /// <summary>
    /// The assets argument is pasted in as raw JSON, so callers pass the whole array, brackets and
    /// quotes included. The single bundle has size 3, which the size arithmetic below relies on.
    /// </summary>
    private static string Json(string fileName = "a.bundle", string package = "Boot", string version = "1",
        string assets = "[\"A\"]", string hash = "0000000000000000000000000000000000000000000000000000000000000000") => $$"""
        { "FormatVersion": 1, "PackageName": "{{package}}", "PackageVersion": "{{version}}", "BuildPipeline": "Scriptable",
          "Bundles": [ { "Name": "a", "FileName": "{{fileName}}", "Size": 3, "Hash": "{{hash}}", "Crc": 0, "Encrypted": false, "Assets": {{assets}} } ] }
        """;

    /// <summary>
    /// The text " ] }" occurs once in the default JSON, at the end of the bundle list. Changing the
    /// spacing in Json would make this replacement silently do nothing.
    /// </summary>
    private static string WithSecondBundle(long size) =>
        Json().Replace(" ] }", $$""", { "FileName": "b", "Size": {{size}}, "Hash": "{{new string('0', 64)}}" } ] }""");

    [Fact]
    public void A_valid_manifest_maps_addresses_to_bundles()
    {
        var manifest = PackageManifest.Parse(Json(assets: "[\"A\", \"B\"]"), "Boot", "1");
        Assert.True(manifest.TryGetBundle("B", out var bundle));
        Assert.Equal("a.bundle", bundle.FileName);
        Assert.False(manifest.TryGetBundle("C", out _));
        // 3 + (long.MaxValue - 3) is exactly long.MaxValue, the largest total that must still be
        // accepted. The matching bad row is one byte larger.
        Assert.Equal(long.MaxValue, PackageManifest.Parse(WithSecondBundle(size: long.MaxValue - 3), "Boot", "1").Bundles.Sum(b => b.Size));
    }

    public static TheoryData<string, string> BadManifests => new()
    {
        { "file name leaving the folder", Json(fileName: "../x") },
        { "rooted file name", Json(fileName: "/tmp/x") },
        { "other package", Json(package: "Launch") },
        { "other version", Json(version: "2") },
        { "unsafe version", Json(version: "../1") },
        { "upper-case hash", Json(hash: new string('A', 64)) },
        { "short hash", Json(hash: "abc") },
        { "not JSON", "{" },
        { "JSON null", "null" },
        { "null asset address", Json(assets: "[\"A\", null]") },
        { "empty asset address", Json(assets: "[\"\"]") },
        { "sizes whose sum wraps", WithSecondBundle(size: long.MaxValue - 2) },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Bad_manifests_are_refused(string why, string json)
    {
        // With "1" expected, "../1" would already be refused as a different version, so null is
        // passed to put the version's characters to the test. The row's label selects this case
        // and must be renamed in both places.
        var error = Record.Exception(() => PackageManifest.Parse(json, "Boot", why == "unsafe version" ? null : "1"));
        // Malformed JSON must surface as InvalidDataException too; a JSON parser's own exception
        // type fails here, and the message names the row.
        Assert.True(error is InvalidDataException, $"{why}: {error}");
    }

    [Fact]
    public void An_address_in_two_bundles_is_refused()
    {
        var json = """
            { "PackageName": "Boot", "PackageVersion": "1", "Bundles": [
              { "FileName": "a", "Size": 0, "Hash": "0000000000000000000000000000000000000000000000000000000000000000", "Assets": ["A"] },
              { "FileName": "b", "Size": 0, "Hash": "0000000000000000000000000000000000000000000000000000000000000000", "Assets": ["A"] } ] }
            """;
        // File names, sizes and hashes are well formed and the two file names differ, leaving
        // address "A" as the conflict.
        Assert.Throws<InvalidDataException>(() => PackageManifest.Parse(json, "Boot", "1"));
    }
}
