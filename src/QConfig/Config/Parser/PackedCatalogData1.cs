using System.Buffers.Binary;
using System.Text;

namespace QConfig.Parser;

/// <summary>
/// One packed catalog file: a little-endian entry count, then entries of a 16-bit name length, the
/// UTF-8 name, a 32-bit content offset and a 32-bit content length. The table is checked as it is
/// read; each content range only when its text is asked for, so one bad child fails alone. Any number
/// of threads may read the texts at once.
/// </summary>
internal sealed class PackedCatalogData1 : PackedCatalogData
{
    private const int CountSize = 4;

    // Name length, offset and length: the least an entry can take.
    private const int SmallestEntrySize = 10;

    // Invalid sequences become U+FFFD and a byte-order mark stays a character.
    private static readonly UTF8Encoding utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    private readonly byte[] data;
    private readonly string[] filesInCatalog;
    private readonly Dictionary<string, Item> fileItems;

    // Per distinct content range: how often its text was decoded, and the text once kept.
    private readonly int[] decodeCounts;
    private readonly string?[] keptTexts;

    public PackedCatalogData1(string catalogFile, byte[] data)
    {
        this.data = data;
        if (data.Length < CountSize)
            throw new InvalidDataException($"目录文件太短: 只有{data.Length}字节，读不出文件数");
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        if (count < 0)
            throw new InvalidDataException("目录文件包含的文件数错误: " + count);

        // Refused before anything is sized by it: a count the file cannot hold.
        int mostEntries = (data.Length - CountSize) / SmallestEntrySize;
        if (count > mostEntries)
        {
            throw new InvalidDataException(
                $"目录文件包含的文件数错误: {count}，{data.Length}字节的文件最多容纳{mostEntries}项");
        }

        fileItems = new Dictionary<string, Item>(count, StringComparer.Ordinal);
        var ranges = new Dictionary<(int Offset, int Length), int>(count);
        int position = CountSize;
        for (int entry = 0; entry < count; entry++)
            position = ReadEntry(entry, position, ranges);
        decodeCounts = new int[ranges.Count];
        keptTexts = new string?[ranges.Count];

        string catalogName = CatalogPath.LastComponent(catalogFile);
        if (!TryGetText(catalogName, out var catalogText))
            ConfigTexts.ThrowCatalogMissing(catalogName);
        filesInCatalog = CatalogPath.SplitNames(catalogText!);
    }

    public string[] FilesInCatalog => filesInCatalog;

    public override bool TryGetText(string name, out string? text)
    {
        if (!fileItems.TryGetValue(name, out var item))
        {
            text = "";
            return false;
        }

        // Unsigned, so a negative offset or length is out of range and the sum cannot overflow.
        if ((uint)item.Offset > (uint)data.Length || (uint)item.Length > (uint)data.Length - (uint)item.Offset)
        {
            throw new InvalidDataException(
                $"目录文件中的内容超出文件范围: {name}，偏移{item.Offset}，长度{item.Length}，文件{data.Length}字节");
        }

        text = Decode(item);
        return true;
    }

    // Most ranges are read once, so a text is kept only from its second decoding on: a catalog naming
    // one range many times costs two decodings, and an ordinary one keeps no text beyond its child's parse.
    private string Decode(Item item)
    {
        var kept = Volatile.Read(ref keptTexts[item.Range]);
        if (kept != null)
            return kept;
        var text = utf8.GetString(data, item.Offset, item.Length);
        if (Interlocked.Increment(ref decodeCounts[item.Range]) > 1)
            Volatile.Write(ref keptTexts[item.Range], text);
        return text;
    }

    private int ReadEntry(int entry, int position, Dictionary<(int Offset, int Length), int> ranges)
    {
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(Field(entry, position, 2, "名称长度"));
        var name = utf8.GetString(Field(entry, position + 2, nameLength, "名称"));
        position += 2 + nameLength;
        var offsetAndLength = Field(entry, position, 8, "偏移和长度");
        int offset = BinaryPrimitives.ReadInt32LittleEndian(offsetAndLength);
        int length = BinaryPrimitives.ReadInt32LittleEndian(offsetAndLength[4..]);
        if (!ranges.TryGetValue((offset, length), out int range))
            ranges.Add((offset, length), range = ranges.Count);
        var item = new Item(offset, length, range);
        if (!fileItems.TryAdd(name, item))
            throw new InvalidDataException($"目录文件的条目{entry}的名称重复: {name}，位置{position - 2 - nameLength}");
        return position + 8;
    }

    // Positions stay at most data.Length + 2 + 65535, so the sums cannot overflow.
    private ReadOnlySpan<byte> Field(int entry, int position, int size, string field)
    {
        if (position > data.Length - size)
        {
            throw new InvalidDataException(
                $"目录文件的条目{entry}的{field}超出文件末尾: 位置{position}，需要{size}字节，文件{data.Length}字节");
        }

        return data.AsSpan(position, size);
    }

    /// <summary>An entry's content, and the index of its distinct range (entries may share one).</summary>
    private readonly record struct Item(int Offset, int Length, int Range);
}
