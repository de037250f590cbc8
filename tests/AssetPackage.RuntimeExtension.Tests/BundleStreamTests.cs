/*
 * Checks that a file enciphered with BundleCipher reads back as its plain bytes through
 * BundleStream, whichever read method is used, and that the decryption service can open an archive
 * through that stream. The constructor writes an enciphered copy of _plain to a temp file of its
 * own for each test, and Dispose deletes it. The tests compare what they read with _plain; the
 * service test overwrites the same file with an archive first. The last test covers a separate
 * matter, the refusal of editor simulation.
 */
using AssetPackages;

namespace AssetPackage.RuntimeExtension.Tests;

public sealed class BundleStreamTests : IDisposable
{
    private readonly string _file = Path.Combine(Path.GetTempPath(), "bundle-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The i / 13 term keeps the pattern from repeating every 256 bytes, as i * 7 cut to a byte
    /// would, so data read from a wrong position shows up.
    /// </summary>
    private readonly byte[] _plain = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7 + i / 13)).ToArray();

    public BundleStreamTests()
    {
        // Apply changes the array in place, so it works on a copy and _plain stays the expected
        // result.
        var enciphered = _plain.ToArray();
        BundleCipher.Apply(enciphered, BundleStream.KEY);
        File.WriteAllBytes(_file, enciphered);
    }

    public void Dispose() => File.Delete(_file);

    private BundleStream Open() => new(_file, FileMode.Open, FileAccess.Read, FileShare.Read);

    private const byte Untouched = 0xEE;

    /// <summary>
    /// The pairs cover single bytes, odd sizes, a chunk one byte short of the file (4999, then 1)
    /// and one larger than the file (9000, which can return no more than 5000).
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(7, 3)]
    [InlineData(1024, 0)]
    [InlineData(1000, 17)]
    [InlineData(4999, 1)]
    [InlineData(9000, 5)]
    public void Array_reads_in_chunks_at_any_offset_yield_plain_bytes_and_leave_the_rest_untouched(int chunk, int offset)
    {
        using var stream = Open();
        var result = new List<byte>();
        // Four spare bytes after the chunk, and offset bytes before it, act as guards: deciphering
        // the whole array instead of the part just read would change them.
        var buffer = new byte[offset + chunk + 4];
        int read;
        while (true)
        {
            Array.Fill(buffer, Untouched);
            read = stream.Read(buffer, offset, chunk);
            if (read == 0)
                break;
            Assert.All(buffer[..offset], b => Assert.Equal(Untouched, b));
            Assert.All(buffer[(offset + read)..], b => Assert.Equal(Untouched, b));
            result.AddRange(buffer.AsSpan(offset, read).ToArray());
        }
        Assert.Equal(_plain, result);
    }

    /// <summary>
    /// Stream's read methods may call one another, so deciphering in two overrides of one chain
    /// would apply the cipher twice, and a path without an override would skip it. Each row drives
    /// another entry point.
    /// </summary>
    public static TheoryData<string, Func<BundleStream, byte[]>> ReadPaths => new()
    {
        { "span", s => ReadAll(s, (b, o, c) => s.Read(b.AsSpan(o, c))) },
        { "async array", s => ReadAll(s, (b, o, c) => s.ReadAsync(b, o, c).GetAwaiter().GetResult()) },
        { "async memory", s => ReadAll(s, (b, o, c) => s.ReadAsync(b.AsMemory(o, c)).AsTask().GetAwaiter().GetResult()) },
        { "begin/end", s => ReadAll(s, (b, o, c) => s.EndRead(s.BeginRead(b, o, c, null, null))) },
        { "single byte", s => { var all = new List<byte>(); int v; while ((v = s.ReadByte()) >= 0) all.Add((byte)v); return all.ToArray(); } },
        { "copy", s => { var m = new MemoryStream(); s.CopyTo(m, 333); return m.ToArray(); } },
        { "async copy", s => { var m = new MemoryStream(); s.CopyToAsync(m).GetAwaiter().GetResult(); return m.ToArray(); } },
        { "read exactly", s => { var b = new byte[5000]; s.ReadExactly(b); return b; } },
        { "stream reader", s => { var m = new MemoryStream(); new BufferedStream(s, 100).CopyTo(m); return m.ToArray(); } },
    };

    [Theory]
    [MemberData(nameof(ReadPaths))]
    public void Every_read_path_deciphers_exactly_once(string path, Func<BundleStream, byte[]> read)
    {
        using var stream = Open();
        Assert.True(_plain.AsSpan().SequenceEqual(read(stream)), path);
    }

    [Fact]
    public void Reads_after_a_seek_are_deciphered_too()
    {
        using var stream = Open();
        stream.Position = 4321;
        var buffer = new byte[10];
        stream.ReadExactly(buffer);
        Assert.Equal(_plain[4321..4331], buffer);
    }

    /// <summary>
    /// Reads at offset 3 into a larger buffer, so a path that ignores the offset fails too. With
    /// 5000 bytes, full reads give eight blocks of 600 and one of 200.
    /// </summary>
    private static byte[] ReadAll(Stream stream, Func<byte[], int, int, int> read)
    {
        var result = new List<byte>();
        var buffer = new byte[700];
        int count;
        while ((count = read(buffer, 3, 600)) > 0)
            result.AddRange(buffer.AsSpan(3, count).ToArray());
        return result.ToArray();
    }

    [Fact]
    public async Task The_decryption_service_opens_an_enciphered_archive_and_hands_over_its_stream()
    {
        var archive = BundleArchiveWriter.ToBytes([("Assets/Audio/a.txt", AssetKind.Data, "sound"u8.ToArray())]);
        // Taken before enciphering: ContentCrc describes the plain archive, not the bytes on disk.
        var crc = FileHashing.Crc32Of(archive);
        BundleCipher.Apply(archive, BundleStream.KEY);
        File.WriteAllBytes(_file, archive);
        var decryption = new FileStreamDecryption();
        var info = new DecryptFileInfo("audio.bundle", _file, crc);

        using (var bundle = decryption.LoadBundle(info, out var stream))
        {
            Assert.IsType<BundleStream>(stream);
            Assert.Equal("sound"u8.ToArray(), bundle.ReadEntry("Assets/Audio/a.txt"));
        }
        var later = decryption.LoadBundleAsync(info, out var asyncStream);
        using (var bundle = await later.WaitAsync(TimeSpan.FromSeconds(20)))
            Assert.Equal("sound"u8.ToArray(), bundle.ReadEntry("Assets/Audio/a.txt"));
        // Disposing the bundle has closed the stream that was handed out with it.
        Assert.False(asyncStream.CanRead);

        Assert.Throws<InvalidDataException>(() => decryption.LoadBundle(info with { ContentCrc = crc + 1 }, out _));
        Assert.Equal(1024u, FileStreamDecryption.GetManagedReadBufferSize());
    }

    [Fact]
    public void Editor_simulation_is_refused_in_a_player()
    {
        var error = Assert.Throws<NotSupportedException>(() => EditorSimulateBuilderWithCache.SimulateBuild(BuildPipeline.Scriptable, "Boot"));
        Assert.Contains("only in the engine's editor", error.Message);
    }
}
