/*
 * Builds packed catalog files in memory: a count, a table of name, offset and length for each
 * entry, then the texts. Of computes consistent offsets for a valid file, while the chained field
 * methods append whatever they are given, so a test can write a table that contradicts its
 * contents.
 */
using System.Buffers.Binary;
using System.Text;

namespace QConfig.Tests.Parser;

/// <summary>Writes packed catalog bytes field by field, so tests can also write broken ones.</summary>
public sealed class PackedCatalogWriter
{
    private readonly List<byte> bytes = new();

    /// <summary>A well-formed file: the count, the table, then each text in entry order.</summary>
    public static byte[] Of(params (string Name, string Text)[] entries)
    {
        var contents = entries.Select(entry => Encoding.UTF8.GetBytes(entry.Text)).ToArray();
        // Offsets count from the start of the file, so the first text begins after the 4-byte
        // count and the table. An entry takes 10 bytes plus its name in UTF-8 bytes, not
        // characters: names b, Items.txt and a give 4 + 11 + 19 + 11 = 45.
        int offset = 4 + entries.Sum(entry => 10 + Encoding.UTF8.GetByteCount(entry.Name));
        var writer = new PackedCatalogWriter().Int(entries.Length);
        for (int i = 0; i < entries.Length; i++)
        {
            writer.Entry(entries[i].Name, offset, contents[i].Length);
            offset += contents[i].Length;
        }

        foreach (var content in contents)
            writer.Bytes(content);
        return writer.ToArray();
    }

    public PackedCatalogWriter Int(int value)
    {
        Span<byte> field = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(field, value);
        return Bytes(field.ToArray());
    }

    /// <summary>
    /// Only the low 16 bits are kept, so 65536 is written as 0.
    /// </summary>
    public PackedCatalogWriter NameLength(int length)
    {
        Span<byte> field = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(field, (ushort)length);
        return Bytes(field.ToArray());
    }

    public PackedCatalogWriter Entry(string name, int offset, int length)
    {
        var encoded = Encoding.UTF8.GetBytes(name);
        return NameLength(encoded.Length).Bytes(encoded).Int(offset).Int(length);
    }

    /// <summary>
    /// Appends to this same instance and returns it, so the order of chained calls is the order of
    /// the bytes.
    /// </summary>
    public PackedCatalogWriter Bytes(params byte[] more)
    {
        bytes.AddRange(more);
        return this;
    }

    public PackedCatalogWriter Text(string text) => Bytes(Encoding.UTF8.GetBytes(text));

    public int Length => bytes.Count;

    public byte[] ToArray() => bytes.ToArray();
}
