namespace QConfig.Tests.Harness;

/// <summary>Tests touching the process-wide binder, log facade or scene run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "QConfig statics";
}
