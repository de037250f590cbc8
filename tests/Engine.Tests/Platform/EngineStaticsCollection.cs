namespace Engine.Tests;

/// <summary>Tests that touch the engine's process-wide statics run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineStaticsCollection
{
    public const string Name = "Engine statics";
}
