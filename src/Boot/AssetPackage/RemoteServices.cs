using AssetPackages;
using Engine;

namespace Boot.AssetPackage;

/// <summary>
/// CDN URLs of one package's files: base URL + platform folder + package name + "/" + file name.
/// Until the first <see cref="UpdateServerUrl"/> a file's URL is "/" + file name.
/// </summary>
public class RemoteServices : IRemoteServices
{
    private readonly string mPackageName;
    private string? mDefaultHostServer;
    private string? mFallbackHostServer;

    public RemoteServices(string packageName) => mPackageName = packageName;

    /// <summary>
    /// Re-points the package; a server entry may name no fallback URL, and then the main URL serves as the fallback too.
    /// Both URLs are formed before either changes.
    /// </summary>
    public void UpdateServerUrl(string defaultHostServer, string? fallbackHostServer)
    {
        var main = GetHostServerURL(defaultHostServer);
        var fallback = string.IsNullOrEmpty(fallbackHostServer) ? main : GetHostServerURL(fallbackHostServer);
        mDefaultHostServer = main;
        mFallbackHostServer = fallback;
    }

    public string GetHostServerURL(string serverUrl)
    {
        if (string.IsNullOrEmpty(serverUrl))
            throw new ArgumentException($"No CDN URL for package {mPackageName}.", nameof(serverUrl));
        var platformFolder = AppEnvironment.Platform switch
        {
            RuntimePlatform.Android => "/Android/",
            RuntimePlatform.IPhonePlayer => "/iOS/",
            _ => "/PC/",
        };
        return serverUrl.TrimEnd('/') + platformFolder + mPackageName;
    }

    public string GetRemoteMainUrl(string fileName) => mDefaultHostServer + "/" + fileName;

    public string GetRemoteFallbackUrl(string fileName) => mFallbackHostServer + "/" + fileName;
}
