using System.Reflection;

namespace Boot;

/// <summary>Deployment values a build gives an assembly as metadata (MSBuild properties turned into assembly attributes).</summary>
internal static class BuildMetadata
{
    /// <summary>The value the build gave under <paramref name="key"/>, or none when it gave none or an empty one.</summary>
    public static string? Read(Assembly assembly, string key) =>
        assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
            .FirstOrDefault(attribute => attribute.Key == key && !string.IsNullOrEmpty(attribute.Value))?.Value;
}
