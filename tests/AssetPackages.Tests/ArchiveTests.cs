/*
 * Covers the archive format from both ends: BundleArchiveWriter produces the bytes in memory, and
 * BundleArchive must give back the same entries or refuse the input with InvalidDataException. The
 * damage cases change valid bytes one way at a time, so each fails for its own reason. An archive
 * owns its stream, so disposing it closes the stream as well.
 */
using System.Text;

namespace AssetPackages.Tests;

public class ArchiveTests
{
    /// <summary>
    /// Includes a non-ASCII address and an entry of zero bytes, both of which must survive the
    /// round trip.
    /// </summary>
    private static readonly (string, AssetKind, byte[])[] Assets =
    [
        ("Assets/a.txt", AssetKind.Data, Encoding.UTF8.GetBytes("alpha")),
        ("Assets/中文/b.bytes", AssetKind.Data, [1, 2, 3, 0, 255]),
        ("Assets/empty", AssetKind.Template, []),
    ];

    [Fact]
    public void Entries_round_trip_through_a_stream()
    {
        var bytes = BundleArchiveWriter.ToBytes(Assets);
        using var archive = BundleArchive.LoadFromStream(new MemoryStream(bytes), FileHashing.Crc32Of(bytes), 7);

        Assert.Equal(Assets.Select(a => a.Item1).Order(), archive.Entries.Select(e => e.Address).Order());
        foreach (var (address, kind, data) in Assets)
        {
            Assert.Equal(data, archive.ReadEntry(address));
            Assert.True(archive.TryGetEntry(address, out var entry));
            Assert.Equal(kind, entry.Kind);
        }
        Assert.Throws<KeyNotFoundException>(() => archive.ReadEntry("Assets/missing"));
    }

    [Fact]
    public void A_wrong_crc_is_refused()
    {
        var bytes = BundleArchiveWriter.ToBytes(Assets);
        // Flipping the lowest bit gives a value that is sure to differ from the real checksum.
        Assert.Throws<InvalidDataException>(() => BundleArchive.LoadFromStream(new MemoryStream(bytes), FileHashing.Crc32Of(bytes) ^ 1));
    }

    /// <summary>
    /// The index length sits at byte 4, after the magic. Twelve bytes cut the file inside the
    /// index, and dropping the last byte makes an entry's range run past the end.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Damage => new()
    {
        { "bad magic", b => { b[0] = (byte)'X'; return b; } },
        { "truncated index", b => b[..12] },
        { "index length beyond the file", b => { BitConverter.GetBytes(int.MaxValue).CopyTo(b, 4); return b; } },
        { "entry past the end", b => b[..^1] },
        { "empty file", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public void Damaged_archives_are_refused(string why, Func<byte[], byte[]> damage)
    {
        var bytes = damage(BundleArchiveWriter.ToBytes(Assets));
        // No checksum is passed, so the damage has to be caught by the checks on the structure
        // itself; any other exception type, such as one from a huge allocation, fails the test.
        var error = Record.Exception(() => BundleArchive.LoadFromStream(new MemoryStream(bytes)));
        Assert.True(error is InvalidDataException, $"{why}: {error}");
    }

    [Fact]
    public void Writer_refuses_a_repeated_address()
    {
        Assert.Throws<ArgumentException>(() => BundleArchiveWriter.ToBytes([("a", AssetKind.Data, []), ("a", AssetKind.Data, [])]));
    }

    [Fact]
    public void Disposing_closes_the_stream()
    {
        var stream = new MemoryStream(BundleArchiveWriter.ToBytes(Assets));
        var archive = BundleArchive.LoadFromStream(stream);
        archive.Dispose();
        Assert.False(stream.CanRead);
        Assert.Throws<ObjectDisposedException>(() => archive.ReadEntry("Assets/a.txt"));
    }
}
