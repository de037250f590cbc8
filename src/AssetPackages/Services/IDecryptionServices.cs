namespace AssetPackages;

/// <summary>
/// Opens enciphered bundles. The stream handed out in <c>managedStream</c> belongs to the manager from
/// then on: it stays open while the bundle is loaded and is closed with it.
/// </summary>
public interface IDecryptionServices
{
    BundleArchive LoadBundle(DecryptFileInfo fileInfo, out Stream managedStream);
    Task<BundleArchive> LoadBundleAsync(DecryptFileInfo fileInfo, out Stream managedStream);
}
