namespace AssetPackages;

/// <summary>Unloading of the assets and bundles nothing holds any more.</summary>
public sealed class UnloadUnusedAssetsOperation : AssetOperation
{
    public int UnloadedAssetCount { get; private set; }

    internal void Complete(int unloaded)
    {
        UnloadedAssetCount = unloaded;
        Finish(OperationStatus.Succeeded, "");
    }
}
