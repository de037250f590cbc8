namespace Framework.DependencyInjection.Tests;

/// <summary>The engine and the injection cache are process-wide: their tests run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
