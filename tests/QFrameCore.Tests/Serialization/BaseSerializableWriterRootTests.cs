namespace QFrameCore.Tests.Serialization;

/// <summary>The same behaviour through a root that also writes into the caller's writer and reads from its reader.</summary>
[Collection(StaticsCollection.Name)]
public sealed class BaseSerializableWriterRootTests() : BaseSerializableTests(new TestWriterRootSerializer());
