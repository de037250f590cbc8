using System.Buffers.Binary;
using System.Text;

namespace PackageBuilder;

/// <summary>
/// Packs the files of a folder into one packed catalog file: a little-endian entry count, the entries (16-bit
/// name length, UTF-8 name, 32-bit offset, 32-bit length), then every file's bytes in entry order.
/// </summary>
public static class PackedCatalogFile
{
    /// <summary>A folder whose name ends so is packed into one file of that name.</summary>
    public const string FolderSuffix = ".bytes";

    /// <summary>The folder's files (not its subfolders), each entry named by its file name, in ordinal order.</summary>
    public static byte[] Pack(string folder)
    {
        var files = Directory.EnumerateFiles(folder).Order(StringComparer.Ordinal).ToArray();
        var names = files.Select(file => Encoding.UTF8.GetBytes(Path.GetFileName(file))).ToArray();
        var contents = files.Select(File.ReadAllBytes).ToArray();
        var offset = 4 + names.Sum(name => 10 + name.Length);
        using var packed = new MemoryStream();
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(field, files.Length);
        packed.Write(field);
        for (var i = 0; i < files.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(field, checked((ushort)names[i].Length));
            packed.Write(field[..2]);
            packed.Write(names[i]);
            BinaryPrimitives.WriteInt32LittleEndian(field, offset);
            packed.Write(field);
            BinaryPrimitives.WriteInt32LittleEndian(field, contents[i].Length);
            packed.Write(field);
            offset = checked(offset + contents[i].Length);
        }
        foreach (var content in contents)
            packed.Write(content);
        return packed.ToArray();
    }
}
