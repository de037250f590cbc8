/*
 * Holds a package version's bundle list and answers which bundle an asset address belongs to.
 * Parse turns JSON text into a manifest and lets it out only after Validate has checked its
 * identity, file names, sizes, hashes and addresses. Validate also replaces null lists with empty
 * ones and builds the address map that TryGetBundle reads. A manifest filled in by code skips
 * these checks and builds its map at the first lookup.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace AssetPackages;

/// <summary>A package version's list of bundles and of the assets each holds.</summary>
public sealed class PackageManifest
{
    public const int CurrentFormatVersion = 1;

    private static readonly JsonSerializerOptions s_jsonOptions = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter() },
    };

    /// <summary>
    /// Built once by BundleByAddress and then kept, so later changes to Bundles or to a bundle's
    /// Assets do not reach lookups.
    /// </summary>
    private Dictionary<string, BundleRecord>? _bundleByAddress;

    public int FormatVersion { get; set; } = CurrentFormatVersion;
    public string PackageName { get; set; } = "";
    public string PackageVersion { get; set; } = "";
    public BuildPipeline BuildPipeline { get; set; } = BuildPipeline.Scriptable;
    public List<BundleRecord> Bundles { get; set; } = [];

    public bool TryGetBundle(string address, out BundleRecord bundle) =>
        BundleByAddress().TryGetValue(address, out bundle!);

    public string ToJson() => JsonSerializer.Serialize(this, s_jsonOptions);

    /// <summary>
    /// Reads and checks a manifest: it must name the expected package (and version when one is given),
    /// and every file name must stay inside the package folder.
    /// </summary>
    public static PackageManifest Parse(string json, string expectedPackage, string? expectedVersion)
    {
        PackageManifest? manifest;
        try
        {
            // A property the JSON leaves out keeps its initial value: a missing FormatVersion
            // reads as 1 and passes, while a missing PackageName stays empty and fails against any
            // real package name.
            manifest = JsonSerializer.Deserialize<PackageManifest>(json, s_jsonOptions);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"Manifest of package {expectedPackage} is not valid JSON: {e.Message}", e);
        }
        // The JSON literal null deserializes to a null object without an exception.
        if (manifest is null)
            throw new InvalidDataException($"Manifest of package {expectedPackage} is empty.");
        manifest.Validate(expectedPackage, expectedVersion);
        return manifest;
    }

    private void Validate(string expectedPackage, string? expectedVersion)
    {
        if (FormatVersion != CurrentFormatVersion)
            throw new InvalidDataException($"Manifest format {FormatVersion} is not supported.");
        if (PackageName != expectedPackage)
            throw new InvalidDataException($"Manifest names package '{PackageName}', expected '{expectedPackage}'.");
        if (!PackageFiles.IsSafeVersion(PackageVersion))
            throw new InvalidDataException($"Manifest of package {expectedPackage} has a bad version '{PackageVersion}'.");
        if (expectedVersion is not null && PackageVersion != expectedVersion)
            throw new InvalidDataException($"Manifest has version '{PackageVersion}', expected '{expectedVersion}'.");
        // An explicit null in the JSON overrides the initial empty list, and the loops here and in
        // BundleByAddress need a list.
        Bundles ??= [];
        var fileNames = new HashSet<string>(StringComparer.Ordinal);
        long totalSize = 0;
        foreach (var bundle in Bundles)
        {
            if (bundle is null)
                throw new InvalidDataException("Manifest lists an empty bundle.");
            if (!PackageFiles.IsSafeFileName(bundle.FileName))
                throw new InvalidDataException($"Refused file name '{bundle.FileName}': it must not leave its package folder.");
            // The comparison is ordinal, so names that differ only in case count as two files.
            if (!fileNames.Add(bundle.FileName))
                throw new InvalidDataException($"Manifest lists file '{bundle.FileName}' twice.");
            // A SHA-256 is 32 bytes, hence 64 hex digits; the pattern also refuses a null hash.
            // Upper-case digits are refused, matching what FileHashing.Sha256Hex produces.
            if (bundle.Size < 0 || bundle.Hash is not { Length: 64 } || !bundle.Hash.All(char.IsAsciiHexDigitLower))
                throw new InvalidDataException($"Bundle '{bundle.FileName}' has a bad size or hash.");
            // Download totals are summed from these sizes: a sum that wraps would hide what an update fetches.
            if (bundle.Size > long.MaxValue - totalSize)
                throw new InvalidDataException($"Manifest of package {expectedPackage} has sizes beyond any download.");
            // The check above keeps this sum in range: with the total at long.MaxValue - 10, a
            // size of 10 still fits and 11 is refused.
            totalSize += bundle.Size;
            bundle.Assets ??= [];
            if (bundle.Assets.Any(string.IsNullOrEmpty))
                throw new InvalidDataException($"Bundle '{bundle.FileName}' lists an empty asset address.");
            if (BuildPipeline == BuildPipeline.RawFile && bundle.Assets.Count != 1)
                throw new InvalidDataException($"Raw-file bundle '{bundle.FileName}' must hold exactly one asset.");
        }
        // Building the map now makes a duplicate address fail in Parse instead of at the first
        // lookup.
        BundleByAddress();
    }

    private Dictionary<string, BundleRecord> BundleByAddress()
    {
        if (_bundleByAddress is not null)
            return _bundleByAddress;
        var map = new Dictionary<string, BundleRecord>(StringComparer.Ordinal);
        foreach (var bundle in Bundles)
        {
            foreach (var address in bundle.Assets)
            {
                // TryAdd refuses any repeated address, including one repeated within a single
                // bundle, so each address leads to exactly one bundle.
                if (!map.TryAdd(address, bundle))
                    throw new InvalidDataException($"Asset '{address}' is listed in two bundles.");
            }
        }
        // Stored only once complete; a duplicate throws before this and leaves the field null.
        return _bundleByAddress = map;
    }
}
