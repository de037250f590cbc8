namespace AssetPackages;

/// <summary>Builds the URLs of a package's remote files; the fallback is tried when the main one fails.</summary>
public interface IRemoteServices
{
    string GetRemoteMainUrl(string fileName);
    string GetRemoteFallbackUrl(string fileName);
}
