using System.Reflection;
using System.Runtime.Loader;

namespace Boot;

/// <summary>
/// The hot-update images of one loader. References between them resolve here; everything else falls
/// back to the player's own assemblies, so both sides share the layer's types.
/// </summary>
public sealed class HotUpdateLoadContext : AssemblyLoadContext
{
    private const string kDllExtension = ".dll";

    private readonly List<(string FileName, Assembly Assembly)> mImages = [];

    public HotUpdateLoadContext()
        : base("HotUpdate")
    {
    }

    /// <summary>Loads an image under the file name that <see cref="FindType"/> matches against.</summary>
    public Assembly LoadImage(string fileName, byte[] image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var stream = new MemoryStream(image, writable: false);
        var assembly = LoadFromStream(stream);
        mImages.Add((fileName, assembly));
        return assembly;
    }

    /// <summary>
    /// A type by "Namespace.Type, Image": the image part is a loaded file name ("Launch.dll") or assembly
    /// name ("Launch"); without it every image is searched in load order. Null when nothing matches.
    /// </summary>
    public Type? FindType(string qualifiedName)
    {
        ArgumentNullException.ThrowIfNull(qualifiedName);
        var parts = qualifiedName.Split(',', StringSplitOptions.TrimEntries);
        var typeName = parts[0];
        var imageName = parts.Length > 1 ? parts[1] : null;
        foreach (var (fileName, assembly) in mImages)
        {
            if (imageName is not null && !IsImage(imageName, fileName, assembly))
                continue;
            if (assembly.GetType(typeName, throwOnError: false) is { } type)
                return type;
        }
        return null;
    }

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        foreach (var (_, assembly) in mImages)
        {
            if (string.Equals(assembly.GetName().Name, assemblyName.Name, StringComparison.Ordinal))
                return assembly;
        }
        return null;
    }

    private static bool IsImage(string imageName, string fileName, Assembly assembly)
    {
        if (string.Equals(imageName, fileName, StringComparison.Ordinal))
            return true;
        var simpleName = imageName.EndsWith(kDllExtension, StringComparison.OrdinalIgnoreCase) ? imageName[..^kDllExtension.Length] : imageName;
        return string.Equals(simpleName, assembly.GetName().Name, StringComparison.Ordinal);
    }
}
