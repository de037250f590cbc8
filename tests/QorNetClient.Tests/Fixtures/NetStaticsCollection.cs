namespace QorNetClient.Tests;

/// <summary>Tests that touch the log hooks, the serializer registry or the buffer pool run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetStaticsCollection
{
    public const string Name = "QorNetClient statics";
}
