using System.Text;
using Engine;

namespace QConfig.Tests.Harness;

/// <summary>A temporary app folder whose Resources hold the given files; restores the old folder on dispose.</summary>
public sealed class ResourceFolder : IDisposable
{
    private readonly string previous = AppEnvironment.StreamingAssetsPath;
    private readonly string root = Path.Combine(Path.GetTempPath(), "qconfig-" + Guid.NewGuid().ToString("N"));

    public ResourceFolder() => AppEnvironment.StreamingAssetsPath = root;

    /// <summary>Writes a file below Resources, with a UTF-8 byte-order mark when asked.</summary>
    public byte[] Add(string path, string text, bool byteOrderMark = false)
    {
        var file = Path.Combine(root, BuiltInResources.FolderName, path);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = new UTF8Encoding(byteOrderMark).GetPreamble().Concat(Encoding.UTF8.GetBytes(text)).ToArray();
        File.WriteAllBytes(file, bytes);
        return bytes;
    }

    public void Dispose()
    {
        AppEnvironment.StreamingAssetsPath = previous;
        if (Directory.Exists(root))
            Directory.Delete(root, recursive: true);
    }
}
