/*
 * Forms a main and a fallback URL by joining base and file name with a slash.
 */
namespace AssetPackages.Tests;

public sealed class UrlRemoteServices(string mainBase, string fallbackBase) : IRemoteServices
{
    public string GetRemoteMainUrl(string fileName) => mainBase + "/" + fileName;
    public string GetRemoteFallbackUrl(string fileName) => fallbackBase + "/" + fileName;
}
