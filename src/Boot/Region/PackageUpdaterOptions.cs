namespace Boot;

/// <summary>A server's switch and size limit for the boot package update.</summary>
public class PackageUpdaterOptions
{
    /// <summary>False or absent switches the boot package update off.</summary>
    public bool Enable;

    /// <summary>Largest boot download in MiB.</summary>
    public float LimitDownloadSizeMB;
}
