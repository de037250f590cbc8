namespace QConfig.Parser;

/// <summary>How catalog parsers read their paths and catalog texts.</summary>
internal static class CatalogPath
{
    private static readonly char[] lineBreaks = ['\r', '\n'];

    /// <summary>
    /// A path naming a folder gets a trailing "/": not empty, not ending in "/", and its last component
    /// has no extension (a "." followed by at least one character).
    /// </summary>
    public static string WithFolderSlash(string path)
    {
        if (string.IsNullOrEmpty(path) || path.EndsWith('/'))
            return path;
        // The first "." decides: any later character, even another ".", makes an extension.
        var last = path.AsSpan(path.LastIndexOf('/') + 1);
        int dot = last.IndexOf('.');
        return dot >= 0 && dot < last.Length - 1 ? path : path + "/";
    }

    /// <summary>Child names: split at every CR and LF, empty pieces dropped, nothing trimmed.</summary>
    public static string[] SplitNames(string catalogText) =>
        catalogText.Split(lineBreaks, StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The text after the last "/"; empty when the path ends in "/".</summary>
    public static string LastComponent(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>The text before the last "/"; empty when there is none.</summary>
    public static string Folder(string path)
    {
        int slash = path.LastIndexOf('/');
        return slash >= 0 ? path[..slash] : "";
    }

    /// <summary>
    /// The folder with "/" separators and a trailing "/", to put before names inside it; empty for a
    /// path without a folder, so names then stay relative rather than becoming rooted.
    /// </summary>
    public static string FolderPrefix(string folder) =>
        folder.Length == 0 ? "" : folder.Replace('\\', '/') + "/";
}
