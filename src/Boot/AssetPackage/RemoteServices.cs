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

    public void UpdateServerUrl(string defaultHostServer, string fallbackHostServer)
    {
        mDefaultHostServer = GetHostServerURL(defaultHostServer);
        mFallbackHostServer = GetHostServerURL(fallbackHostServer);
    }

    public string GetHostServerURL(string serverUrl)
    {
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
