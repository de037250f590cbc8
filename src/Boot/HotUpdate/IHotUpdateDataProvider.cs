namespace Boot;

/// <summary>What the hot-update loader loads, and where each image sits in the code package.</summary>
public interface IHotUpdateDataProvider
{
    /// <summary>File names of the hot-update assemblies, in load order.</summary>
    IReadOnlyList<string>? HotfixDllList { get; }

    /// <summary>File names of the ahead-of-time compiled assemblies whose metadata is supplemented.</summary>
    IReadOnlyList<string>? MetadataDllList { get; }

    /// <summary>Asset location of an assembly image in the code package.</summary>
    string GetDllPath(string dllName);
}
