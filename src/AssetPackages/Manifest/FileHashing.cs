using System.IO.Hashing;
using System.Security.Cryptography;

namespace AssetPackages;

/// <summary>The two checksums manifests carry: SHA-256 of the stored file and CRC-32 of the plain content.</summary>
public static class FileHashing
{
    public static string Sha256Hex(ReadOnlySpan<byte> data) => Convert.ToHexStringLower(SHA256.HashData(data));

    public static string Sha256Hex(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Convert.ToHexStringLower(SHA256.HashData(stream));
    }

    public static uint Crc32Of(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);
}
