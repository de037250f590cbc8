namespace QFrameCore.Tests;

/// <summary>The serializer set-up, the body-serializer registry and the LZ4 cap are process-wide.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SerializerStaticsCollection
{
    public const string Name = "QFrameCore statics";
}
