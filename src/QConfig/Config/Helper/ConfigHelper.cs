using QConfig;

namespace Config.Helper;

/// <summary>Entry to the bound file loader for code outside the framework.</summary>
public static class ConfigHelper
{
    private static IFileLoader fileLoader = TakeBoundLoader();

    /// <summary>Takes the loader bound now, binding the default one when none is.</summary>
    public static void Reset() => fileLoader = TakeBoundLoader();

    public static void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request) =>
        fileLoader.LoadFile(file, isBinary, async, request);

    public static bool FileExists(string file) => fileLoader.Exists(file);

    private static IFileLoader TakeBoundLoader() => Binder.GetOrBindSingleton<IFileLoader, DefaultFileLoader>();
}
