using Engine;

namespace QConfig;

/// <summary>Reads table files as text resources through the manager's <see cref="ResourceManager"/>.</summary>
internal sealed class DefaultFileLoader : IFileLoader
{
    private ResourceManager? resourceManager;

    public void Initialize(ConfigManager manager) =>
        resourceManager = manager.SceneObject.GetComponent<ResourceManager>()
            ?? manager.SceneObject.AddComponent<ResourceManager>();

    public void LoadFile(string file, bool isBinary, bool async, ConfigRequestBase request)
    {
        // Catalogs put names from table files into paths: one that could leave the table folders is missing.
        if (IsRefused(file))
        {
            Log.Error("配置文件路径不合法，按文件不存在处理: {0}", file);
            request.EndLoading(null);
            return;
        }

        if (resourceManager == null)
        {
            // Used through ConfigHelper before any manager set it up: there is nothing to load with.
            Log.Error("文件加载器尚未初始化，无法加载: {0}", file);
            request.EndLoading(null);
            return;
        }

        if (async)
            resourceManager.LoadAsync<TextAsset>(file, resource => request.EndLoading(Content(resource as TextAsset, isBinary)));
        else
            request.EndLoading(Content(resourceManager.Load<TextAsset>(file), isBinary));
    }

    public bool Exists(string file) => true;

    /// <summary>A path with a ".." segment, a rooted path, or one holding a NUL character.</summary>
    internal static bool IsRefused(string file) =>
        file.Contains('\0') || Path.IsPathRooted(file) || file.Split('/', '\\').Contains("..");

    private static object? Content(TextAsset? resource, bool isBinary) => isBinary ? resource?.Bytes : resource?.Text;
}
