namespace Boot.Tests.HotUpdate;

/// <summary>Lists of a test's choosing, located like the launch provider's.</summary>
public sealed class TestDataProvider(IReadOnlyList<string>? hotfix, IReadOnlyList<string>? metadata) : IHotUpdateDataProvider
{
    private readonly HotUpdateLaunchDataProvider _locations = new();

    public IReadOnlyList<string>? HotfixDllList => hotfix;

    public IReadOnlyList<string>? MetadataDllList => metadata;

    public string GetDllPath(string dllName) => _locations.GetDllPath(dllName);
}
