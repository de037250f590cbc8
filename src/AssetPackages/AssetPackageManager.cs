namespace AssetPackages;

/// <summary>The process-wide set of packages by name, and the logger every package writes to.</summary>
public static class AssetPackageManager
{
    private static readonly Lock s_gate = new();
    private static readonly Dictionary<string, ResourcePackage> s_packages = new(StringComparer.Ordinal);
    private static volatile bool s_initialized;
    private static ResourcePackage? s_defaultPackage;

    public static bool IsInitialized => s_initialized;

    /// <summary>The package that callers without a package name use; none until one is set.</summary>
    public static ResourcePackage? DefaultPackage
    {
        get
        {
            lock (s_gate)
                return s_defaultPackage;
        }
    }

    /// <summary>Starts the manager; all of its log output goes to <paramref name="logger"/>. A second call only warns.</summary>
    public static void Initialize(IPackageLogger logger)
    {
        ArgumentNullException.ThrowIfNull(logger);
        lock (s_gate)
        {
            if (s_initialized)
            {
                PackageLog.Warning("The asset package manager is already initialized.");
                return;
            }
            PackageLog.Logger = logger;
            s_initialized = true;
        }
        PackageLog.Log("Asset package manager initialized.");
    }

    public static ResourcePackage CreatePackage(string packageName)
    {
        if (!PackageFiles.IsSafeFileName(packageName))
            throw new ArgumentException($"Bad package name '{packageName}'.", nameof(packageName));
        lock (s_gate)
        {
            EnsureInitialized();
            if (s_packages.ContainsKey(packageName))
                throw new InvalidOperationException($"Package {packageName} already exists.");
            var package = new ResourcePackage(packageName);
            s_packages.Add(packageName, package);
            return package;
        }
    }

    /// <summary>The package of that name, or null when there is none.</summary>
    public static ResourcePackage? GetPackage(string packageName)
    {
        lock (s_gate)
            return s_packages.GetValueOrDefault(packageName);
    }

    public static void SetDefaultPackage(ResourcePackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        lock (s_gate)
        {
            EnsureInitialized();
            s_defaultPackage = package;
        }
    }

    /// <summary>Unloads every package and returns the manager to its state before <see cref="Initialize"/>.</summary>
    public static void Destroy()
    {
        List<ResourcePackage> packages;
        lock (s_gate)
        {
            packages = [.. s_packages.Values];
            s_packages.Clear();
            s_defaultPackage = null;
            s_initialized = false;
        }
        foreach (var package in packages)
            package.UnloadAll();
        PackageLog.Logger = null;
    }

    private static void EnsureInitialized()
    {
        if (!s_initialized)
            throw new InvalidOperationException("The asset package manager is not initialized.");
    }
}
