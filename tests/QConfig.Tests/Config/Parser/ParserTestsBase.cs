using QConfig.Tests.Harness;

namespace QConfig.Tests.Parser;

/// <summary>A fresh manager with an in-memory loader for every test; the statics it touches keep tests serial.</summary>
[Collection(StaticsCollection.Name)]
public abstract class ParserTestsBase : IDisposable
{
    protected readonly ConfigHarness harness = ParserHarness.Start();

    public void Dispose() => harness.Dispose();
}
