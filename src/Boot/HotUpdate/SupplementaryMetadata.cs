using System.Collections.Immutable;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;

namespace Boot;

/// <summary>
/// Supplementary metadata for ahead-of-time compiled assemblies. Under the JIT every generic
/// instantiation is compiled on demand, so there is nothing to add: the image is only validated.
/// </summary>
public static class SupplementaryMetadata
{
    public static SupplementaryMetadataResult Load(byte[] image, SupplementaryMetadataMode mode)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (!Enum.IsDefined(mode))
            throw new ArgumentOutOfRangeException(nameof(mode), mode, null);
        try
        {
            using var reader = new PEReader(ImmutableArray.Create(image));
            if (!reader.HasMetadata)
                return SupplementaryMetadataResult.BadImageFormat;
            return reader.GetMetadataReader().IsAssembly ? SupplementaryMetadataResult.OK : SupplementaryMetadataResult.NotAnAssembly;
        }
        catch (BadImageFormatException)
        {
            return SupplementaryMetadataResult.BadImageFormat;
        }
    }
}
