namespace Injection.Tests;

/// <summary>Tests that set process-wide state run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticStateCollection
{
    public const string Name = "Static state";
}
