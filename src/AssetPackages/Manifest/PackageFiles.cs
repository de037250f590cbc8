namespace AssetPackages;

/// <summary>
/// Names of a package's files and the guard that keeps names read from manifests and version files
/// inside their package folder.
/// </summary>
public static class PackageFiles
{
    public static string VersionFileName(string packageName) => packageName + ".version";

    public static string ManifestFileName(string packageName, string version) => $"{packageName}_{version}.json";

    /// <summary>A bare file name: no folder part, no "..", nothing the file system reads as a path.</summary>
    public static bool IsSafeFileName(string? name)
    {
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || name.Length > 200)
            return false;
        foreach (var c in name)
        {
            if (c is '/' or '\\' or ':' || char.IsControl(c))
                return false;
        }
        return name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.Contains("..", StringComparison.Ordinal);
    }

    /// <summary>Versions become part of file names, so they are held to letters, digits, '.', '-' and '_'.</summary>
    public static bool IsSafeVersion(string? version)
    {
        if (string.IsNullOrEmpty(version) || version.Length > 100 || version.Contains("..", StringComparison.Ordinal))
            return false;
        foreach (var c in version)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_'))
                return false;
        }
        return true;
    }

    /// <summary>The path of <paramref name="fileName"/> in <paramref name="folder"/>; throws when the name would leave it.</summary>
    public static string PathInside(string folder, string fileName)
    {
        if (!IsSafeFileName(fileName))
            throw Refused(fileName);
        var root = Path.GetFullPath(folder);
        var path = Path.GetFullPath(Path.Combine(root, fileName));
        if (!string.Equals(Path.GetDirectoryName(path), root.TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
            throw Refused(fileName);
        return path;
    }

    private static InvalidDataException Refused(string fileName) =>
        new($"Refused file name '{fileName}': it must not leave its package folder.");
}
