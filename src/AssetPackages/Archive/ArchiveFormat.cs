namespace AssetPackages;

/// <summary>
/// Layout of a bundle archive, little-endian: magic "QPK1", index length (int32), the index
/// (entry count int32, then per entry: address length uint16, UTF-8 address, kind byte,
/// offset int64, length int64), then the entry data.
/// </summary>
internal static class ArchiveFormat
{
    public static ReadOnlySpan<byte> Magic => "QPK1"u8;
    public const int HeaderLength = 8;
    public const int MaxIndexLength = 64 * 1024 * 1024;
}
