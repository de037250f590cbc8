using System.Numerics;

namespace AssetPackage.RuntimeExtension;

/// <summary>
/// The bundle cipher shared by the build and the client: every byte XOR one key byte. It only hides
/// the content from casual reading; the manifests' size and hash checks are what protect downloads.
/// </summary>
public static class BundleCipher
{
    /// <summary>Enciphers or deciphers in place; the operation is its own inverse and position-free.</summary>
    public static void Apply(Span<byte> data, byte key)
    {
        var keyVector = new Vector<byte>(key);
        var i = 0;
        for (; i <= data.Length - Vector<byte>.Count; i += Vector<byte>.Count)
            (new Vector<byte>(data[i..]) ^ keyVector).CopyTo(data[i..]);
        for (; i < data.Length; i++)
            data[i] ^= key;
    }
}
