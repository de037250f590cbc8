namespace AssetPackages;

/// <summary>Where a download stands: the file that just received bytes, and the whole job.</summary>
public readonly record struct DownloadProgress(
    string FileName,
    long FileDownloadedBytes,
    long FileTotalBytes,
    long TotalDownloadedBytes,
    long TotalBytes,
    int FinishedFileCount,
    int TotalFileCount);
