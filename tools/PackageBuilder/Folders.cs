namespace PackageBuilder;

/// <summary>Copies of folder trees.</summary>
internal static class Folders
{
    /// <summary>Copies every folder and file under <paramref name="source"/> into <paramref name="target"/>, replacing files of the same name.</summary>
    public static void CopyTree(string source, string target)
    {
        if (!Directory.Exists(source))
            return;
        foreach (var folder in Directory.EnumerateDirectories(source, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(target, Path.GetRelativePath(source, folder)));
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination, overwrite: true);
        }
    }

    /// <summary>Whether <paramref name="folder"/> is <paramref name="other"/> or lies inside it.</summary>
    public static bool IsWithin(string folder, string other)
    {
        var inner = Path.GetFullPath(folder).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        var outer = Path.GetFullPath(other).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        return inner.StartsWith(outer, StringComparison.Ordinal);
    }
}
