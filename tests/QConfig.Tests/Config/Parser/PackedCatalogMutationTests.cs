/*
 * Fuzzes the packed catalog reader with damaged input. Each case picks a valid file, applies one
 * to three random mutations to a copy, and reads it by building a PackedCatalogData1 and asking
 * for the text of each child it lists. The read may fail only with InvalidDataException or
 * FileNotFoundException, and its allocations must stay within a bound that grows with the file's
 * length. TableFields walks the table so that most overwrites hit a count, name length, offset or
 * length.
 */
using System.Buffers.Binary;
using QConfig.Parser;

namespace QConfig.Tests.Parser;

/// <summary>
/// Valid packed files with bits flipped, cut short or fields overwritten, read as the parser reads
/// them: the catalog, then every child it names.
/// </summary>
public sealed class PackedCatalogMutationTests
{
    private const string CatalogFile = "Tables/Packs/Items.txt";
    private const int Cases = 4000;

    /// <summary>
    /// The third file names one 3000-character child 300 times: 300 separately decoded strings
    /// would take about 1.8 MB, while the bound for its 4235 bytes is about 336 KB. The last has
    /// overlapping ranges: its table ends at 45, where the catalog text and x both start, and y
    /// begins at 46 inside that text.
    /// </summary>
    private static readonly byte[][] validFiles =
    [
        PackedCatalogWriter.Of(("Items.txt", "a.txt\nb.txt\r\nc.txt"), ("a.txt", "Id,Name\n1,x"), ("b.txt", "名字,值"), ("c.txt", "")),
        PackedCatalogWriter.Of(("b", "[1,2]"), ("Items.txt", "a\nb\na"), ("a", "{\"Id\":1}")),
        PackedCatalogWriter.Of(("Items.txt", string.Join("\n", Enumerable.Repeat("big", 300))), ("big", new string('x', 3000))),
        PackedCatalogWriter.Of(("Items.txt", "\uFEFFa\nItems.txt"), ("\uFEFFa", "\uFEFF日本")),
        new PackedCatalogWriter().Int(3).Entry("Items.txt", 45, 3).Entry("x", 45, 1).Entry("y", 46, 2).Text("x\ny").ToArray(),
    ];

    private static readonly int[] interestingValues =
        [0, 1, -1, 2, 9, 10, 0x7F, 0x80, 0xFF, 0x7FFF, 0xFFFF, 0x10000, int.MaxValue, int.MinValue, int.MaxValue - 1];

    [Fact]
    public void Mutated_files_fail_only_with_clear_errors_and_allocate_in_proportion_to_their_size()
    {
        // The fixed seed gives case i the same bytes on each run, so the index in a failure
        // message is enough to reproduce it.
        var random = new Random(20270116);
        foreach (var file in validFiles)
            Assert.Empty(ReadLikeTheParser(file));

        for (int i = 0; i < Cases; i++)
        {
            var data = Mutate(validFiles[random.Next(validFiles.Length)], random);

            // The counter covers the current thread only, and it is read after Mutate so that the
            // copied input is not charged to the reader.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var failures = ReadLikeTheParser(data);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.All(failures, failure => Assert.True(failure is InvalidDataException or FileNotFoundException,
                $"case {i}: {failure}"));
            // Each failing child costs its exception on top.
            long bound = 64L * data.Length + 2048L * failures.Count + 64 * 1024;
            // A 100-byte file without failures may allocate 71,936 bytes, so a reader that sizes a
            // buffer from a corrupt count of int.MaxValue before checking it fails here.
            Assert.True(allocated <= bound, $"case {i}: {allocated} bytes for a file of {data.Length} with {failures.Count} failures");
        }
    }

    /// <summary>What the reads threw: the catalog's failure alone, or one per failing child.</summary>
    private static List<Exception> ReadLikeTheParser(byte[] data)
    {
        var failures = new List<Exception>();
        PackedCatalogData1 source;
        try
        {
            source = new PackedCatalogData1(CatalogFile, data);
        }
        catch (Exception ex)
        {
            // Without a source there are no child names to read, so the constructor's exception is
            // the whole result.
            failures.Add(ex);
            return failures;
        }

        foreach (var name in source.FilesInCatalog)
        {
            try
            {
                source.GetText(name);
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }

        return failures;
    }

    private static byte[] Mutate(byte[] valid, Random random)
    {
        // The valid files are shared by all cases and the steps below write in place, so they must
        // work on a copy.
        var data = (byte[])valid.Clone();
        for (int step = random.Next(1, 4); step > 0; step--)
        {
            switch (random.Next(3))
            {
                case 0:
                    // An earlier step may have cut the file to zero bytes, which leaves no index
                    // to flip.
                    if (data.Length > 0)
                        data[random.Next(data.Length)] ^= (byte)(1 << random.Next(8));
                    break;
                case 1:
                    // The upper bound is exclusive, so the cut keeps anything from zero bytes to
                    // the whole file.
                    data = data[..random.Next(data.Length + 1)];
                    break;
                default:
                    data = WithInterestingValue(data, random);
                    break;
            }
        }

        return data;
    }

    /// <summary>A boundary value written over a table field most of the time, anywhere otherwise.</summary>
    private static byte[] WithInterestingValue(byte[] data, Random random)
    {
        var fields = TableFields(data);
        var (position, size) = fields.Count > 0 && random.Next(4) > 0
            ? fields[random.Next(fields.Count)]
            : (random.Next(Math.Max(1, data.Length)), random.Next(2) == 0 ? 2 : 4);
        // TableFields reports offset and length fields without checking that they fit, and a
        // random position may lie too near the end.
        if (position + size > data.Length)
            return data;
        int value = interestingValues[random.Next(interestingValues.Length)];
        // The cast keeps the low 16 bits: -1 is written as 0xFFFF and 0x10000 as 0.
        if (size == 2)
            BinaryPrimitives.WriteUInt16LittleEndian(data.AsSpan(position), (ushort)value);
        else
            BinaryPrimitives.WriteInt32LittleEndian(data.AsSpan(position), value);
        return data;
    }

    /// <summary>Position and size of the count and of every name length, offset and length the table still holds.</summary>
    private static List<(int Position, int Size)> TableFields(byte[] data)
    {
        var fields = new List<(int, int)>();
        if (data.Length < 4)
            return fields;
        fields.Add((0, 4));
        int count = BinaryPrimitives.ReadInt32LittleEndian(data);
        int position = 4;
        // The count may already be corrupt: a negative one skips the loop, and a huge one stops
        // where the data ends.
        for (int entry = 0; entry < count && position + 2 <= data.Length; entry++)
        {
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(data.AsSpan(position));
            fields.Add((position, 2));
            // With a 9-byte first name, the name length is at 4, the offset at 15, the length at
            // 19 and the next entry at 23.
            position += 2 + nameLength;
            fields.Add((position, 4));
            fields.Add((position + 4, 4));
            position += 8;
        }

        return fields;
    }
}
