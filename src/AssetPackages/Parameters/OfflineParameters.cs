namespace AssetPackages;

/// <summary>Everything comes from the app folder; nothing is downloaded.</summary>
public sealed class OfflineParameters : InitializeParameters
{
    public override PlayMode PlayMode => PlayMode.Offline;
}
