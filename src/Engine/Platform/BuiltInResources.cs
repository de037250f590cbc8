namespace Engine;

/// <summary>
/// Files under the app folder's Resources, named by their path relative to it without the extension
/// ("Tables/Item" finds "Tables/Item.csv"). A name that would leave the folder finds nothing.
/// </summary>
public static class BuiltInResources
{
    public const string FolderName = "Resources";

    public static string RootPath => Path.Combine(AppEnvironment.StreamingAssetsPath, FolderName);

    public static TextAsset? LoadText(string path)
    {
        var file = Resolve(path);
        return file == null ? null : new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    public static async Task<TextAsset?> LoadTextAsync(string path)
    {
        var file = Resolve(path);
        if (file == null)
            return null;
        var bytes = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
        return new TextAsset(Path.GetFileNameWithoutExtension(file), bytes);
    }

    public static byte[]? LoadBytes(string path)
    {
        var file = Resolve(path);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The file a resource name stands for, or null when there is none inside the folder.</summary>
    internal static string? Resolve(string path)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || Path.IsPathRooted(path))
            return null;
        var segments = path.Split('/');
        if (segments.Any(segment => segment is "" or "." or ".."))
            return null;

        var root = Path.GetFullPath(RootPath);
        var folder = Path.GetFullPath(Path.Combine(root, Path.GetDirectoryName(path) ?? ""));
        if (!IsInside(folder, root) || !Directory.Exists(folder))
            return null;

        var stem = segments[^1];
        // Ordinal order makes the pick stable when several extensions share one name.
        return Directory.EnumerateFiles(folder)
            .Where(file => Path.GetFileNameWithoutExtension(file) == stem)
            .Order(StringComparer.Ordinal)
            .FirstOrDefault();
    }

    private static bool IsInside(string folder, string root) =>
        folder == root || folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);
}
