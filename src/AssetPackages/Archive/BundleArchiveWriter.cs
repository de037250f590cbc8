/*
 * Builds an archive in memory order: header, index, then the data of each asset in list order.
 * Entry offsets depend on the index length, so the index is first written with zeros and then
 * patched in place. The patching pass must step over exactly the fields the first pass wrote, so a
 * change to the entry layout has to be made in both.
 */
using System.Text;

namespace AssetPackages;

/// <summary>Writes bundle archives; the package builder and tests use it.</summary>
public static class BundleArchiveWriter
{
    public static void Write(Stream output, IReadOnlyList<(string Address, AssetKind Kind, byte[] Data)> assets)
    {
        // Checked before anything is written, so a bad list leaves the output untouched; the
        // reader also rejects duplicate addresses.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var asset in assets)
        {
            if (string.IsNullOrEmpty(asset.Address))
                throw new ArgumentException("An asset address is empty.", nameof(assets));
            if (!seen.Add(asset.Address))
                throw new ArgumentException($"Address '{asset.Address}' appears twice.", nameof(assets));
        }

        var index = new MemoryStream();
        using (var writer = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            writer.Write(assets.Count);
            foreach (var asset in assets)
            {
                var address = Encoding.UTF8.GetBytes(asset.Address);
                // The length field has 16 bits; an address over 65535 UTF-8 bytes throws instead
                // of being cut.
                writer.Write(checked((ushort)address.Length));
                writer.Write(address);
                writer.Write((byte)asset.Kind);
                writer.Write(0L);
                writer.Write(0L);
            }
        }

        // Second pass fills in the offsets now that the index length is known.
        long offset = ArchiveFormat.HeaderLength + index.Length;
        using (var writer = new BinaryWriter(index, Encoding.UTF8, leaveOpen: true))
        {
            long position = sizeof(int);
            foreach (var asset in assets)
            {
                // Skips the address length, the address and the kind byte to reach the offset
                // field. For a single asset "a", the position goes from 4 to 8, the index is 24
                // bytes long and the data starts at 32.
                position += sizeof(ushort) + Encoding.UTF8.GetByteCount(asset.Address) + 1;
                index.Position = position;
                writer.Write(offset);
                writer.Write((long)asset.Data.Length);
                position += 2 * sizeof(long);
                offset += asset.Data.Length;
            }
        }

        using var output8 = new BinaryWriter(output, Encoding.UTF8, leaveOpen: true);
        output8.Write(ArchiveFormat.Magic);
        output8.Write(checked((int)index.Length));
        output8.Write(index.GetBuffer(), 0, (int)index.Length);
        foreach (var asset in assets)
            output8.Write(asset.Data);
    }

    public static byte[] ToBytes(IReadOnlyList<(string Address, AssetKind Kind, byte[] Data)> assets)
    {
        var buffer = new MemoryStream();
        Write(buffer, assets);
        return buffer.ToArray();
    }
}
