using Engine;

namespace Boot;

/// <summary>
/// The editor and desktop bridge: reads the streaming-assets folder directly. Paths come from
/// downloaded manifests too, so one that would leave the folder is treated as missing.
/// </summary>
public class DeviceSDKDefault : DeviceSDK
{
    private const string kRebootMessage = "Editor & PC 等平台未实现热重启";

    public override string ReadAllText(string path)
    {
        var file = ResolveInside(path) ?? throw new FileNotFoundException($"Not a file of the app package: {path}", path);
        try
        {
            return File.ReadAllText(file);
        }
        catch (DirectoryNotFoundException e)
        {
            throw new FileNotFoundException($"Could not find file '{file}'.", file, e);
        }
    }

    /// <summary>Whether the file exists inside the folder <paramref name="path"/>; a name leaving that folder is not in it.</summary>
    public override bool FileExists(string path, string fileName) =>
        ResolveInside(path) is { } folder && ResolveInside(fileName, folder) is { } file && File.Exists(file);

    public override bool JoinQQGroup(string androidKey, string iOSUid, string iOSKey) => false;

    public override void OpenNetworkSettings()
    {
    }

    public override bool CanReboot => false;

    public override void Reboot(string toastContent) => throw new NotImplementedException(kRebootMessage);

    /// <summary>The full path inside <paramref name="folder"/> (the streaming-assets folder by default), or null for a path that leaves it.</summary>
    private static string? ResolveInside(string path, string? folder = null)
    {
        if (string.IsNullOrEmpty(path) || path.Contains('\0') || Path.IsPathRooted(path))
            return null;
        var root = Path.GetFullPath(folder ?? AppEnvironment.StreamingAssetsPath).TrimEnd(Path.DirectorySeparatorChar);
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }
}
