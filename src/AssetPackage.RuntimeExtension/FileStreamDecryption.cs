/*
 * Opens a bundle file as a deciphering stream and reads its archive index through it, on the
 * calling thread or the thread pool.
 */
using AssetPackages;

namespace AssetPackage.RuntimeExtension;

/// <summary>Opens enciphered bundles through a <see cref="BundleStream"/> that the manager then owns.</summary>
public class FileStreamDecryption : IDecryptionServices
{
    public BundleArchive LoadBundle(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        // The archive reads through this stream, so ContentCrc is compared with deciphered bytes,
        // and the stream must stay open while entries are read.
        managedStream = Open(fileInfo);
        return BundleArchive.LoadFromStream(managedStream, fileInfo.ContentCrc, GetManagedReadBufferSize());
    }

    public Task<BundleArchive> LoadBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream)
    {
        managedStream = Open(fileInfo);
        return BundleArchive.LoadFromStreamAsync(managedStream, fileInfo.ContentCrc, GetManagedReadBufferSize());
    }

    public static uint GetManagedReadBufferSize() => 1024;

    private static BundleStream Open(DecryptFileInfo fileInfo) =>
        new(fileInfo.LoadPath, FileMode.Open, FileAccess.Read, FileShare.Read);
}
