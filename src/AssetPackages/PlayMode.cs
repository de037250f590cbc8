namespace AssetPackages;

/// <summary>Where a package's files come from; stored as an integer in settings assets.</summary>
public enum PlayMode
{
    EditorSimulation = 0,
    Offline = 1,
    Host = 2,
    Web = 3,
}
