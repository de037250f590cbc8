namespace Boot.Tests.App;

/// <summary>The engine, the builder defaults and the message bus provider are process-wide: their tests run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class BootStaticsCollection
{
    public const string Name = "Boot statics";
}
