namespace Boot;

/// <summary>Re-points the remote files of every resource package to new CDN base URLs; the fallback may be none.</summary>
public interface ICDNUpdatable
{
    void UpdateRemoteServerCdnUrl(string mainUrl, string? fallbackUrl);
}
