namespace AssetPackages.Tests;

/// <summary>Tests that use the process-wide package manager or the engine's statics.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ManagerCollection
{
    public const string Name = "Asset package manager";
}
