namespace Engine.Testing;

/// <summary>
/// The tests that touch process-wide statics run in this collection, one after the other. xunit takes collection
/// definitions only from the test assembly itself, so every test project compiles this file (Directory.Build.props).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StaticsCollection
{
    public const string Name = "Process-wide statics";
}
