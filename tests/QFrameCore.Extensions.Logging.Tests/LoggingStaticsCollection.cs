namespace QFrameCore.Extensions.Logging.Tests;

/// <summary>The QLog settings and the engine log are process-wide: their tests run one after the other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class LoggingStaticsCollection
{
    public const string Name = "Logging statics";
}
