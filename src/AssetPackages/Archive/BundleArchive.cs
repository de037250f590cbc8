/*
 * Opens a bundle, validates its index once and then reads entries by address. Loading optionally
 * checks the CRC, rewinds, and parses the header and index into a dictionary that does not change
 * afterwards. Because every entry's range is checked against the stream length at that point,
 * ReadEntry can seek and read without checking again. Reads and disposal share one lock, since
 * they all use the same stream and its single position.
 */
using System.Buffers.Binary;
using System.IO.Hashing;
using System.Text;

namespace AssetPackages;

/// <summary>
/// An opened bundle archive. It keeps its stream open and reads entries on demand; disposing the
/// archive closes the stream.
/// </summary>
public sealed class BundleArchive : IDisposable
{
    private const int DefaultReadBufferSize = 4096;
    private readonly Stream _stream;
    private readonly Dictionary<string, ArchiveEntry> _entries;
    private readonly Lock _readLock = new();
    private bool _disposed;

    private BundleArchive(Stream stream, Dictionary<string, ArchiveEntry> entries)
    {
        _stream = stream;
        _entries = entries;
    }

    public IEnumerable<ArchiveEntry> Entries => _entries.Values;

    /// <summary>
    /// Lookups use the index in memory, so they need no lock and still answer after disposal;
    /// ReadEntry then throws.
    /// </summary>
    public bool Contains(string address) => _entries.ContainsKey(address);

    public bool TryGetEntry(string address, out ArchiveEntry entry) => _entries.TryGetValue(address, out entry);

    /// <summary>
    /// Opens an archive over a readable, seekable stream. A non-zero <paramref name="crc"/> is checked
    /// against the CRC-32 of the whole content before the index is trusted.
    /// </summary>
    public static BundleArchive LoadFromStream(Stream stream, uint crc = 0, uint readBufferSize = 0)
    {
        ArgumentNullException.ThrowIfNull(stream);
        if (!stream.CanRead || !stream.CanSeek)
            throw new ArgumentException("A bundle stream must be readable and seekable.", nameof(stream));
        // One buffer serves both the CRC pass and the index reads; a size of 0 selects 4096 bytes.
        var buffer = new byte[readBufferSize == 0 ? DefaultReadBufferSize : (int)readBufferSize];
        if (crc != 0)
            CheckCrc(stream, crc, buffer);
        // The CRC pass leaves the stream at its end, and a caller may pass one that is not at its
        // start.
        stream.Position = 0;
        return new BundleArchive(stream, ReadIndex(stream, buffer));
    }

    /// <summary>
    /// The argument checks also run inside the task, so a bad stream faults the task instead of
    /// throwing here.
    /// </summary>
    public static Task<BundleArchive> LoadFromStreamAsync(Stream stream, uint crc = 0, uint readBufferSize = 0) =>
        Task.Run(() => LoadFromStream(stream, crc, readBufferSize));

    /// <summary>Opens a plain (not enciphered) archive file.</summary>
    public static BundleArchive LoadFromFile(string path, uint crc = 0)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        try
        {
            return LoadFromStream(stream, crc);
        }
        catch
        {
            // The archive takes ownership of the stream only when loading succeeds; on failure the
            // file must be closed here or it would stay open.
            stream.Dispose();
            throw;
        }
    }

    public byte[] ReadEntry(string address)
    {
        if (!_entries.TryGetValue(address, out var entry))
            throw new KeyNotFoundException($"The bundle holds no asset '{address}'.");
        // The index check caps the length at int.MaxValue, so it fits an array size.
        var data = new byte[entry.Length];
        // Seeking and reading must be one step: another thread moving the position between them
        // would make this call return the wrong bytes.
        lock (_readLock)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _stream.Position = entry.Offset;
            _stream.ReadExactly(data);
        }
        return data;
    }

    public void Dispose()
    {
        // Waits for a read in progress, so the stream is not closed under it.
        lock (_readLock)
        {
            if (_disposed)
                return;
            _disposed = true;
            _stream.Dispose();
        }
    }

    private static void CheckCrc(Stream stream, uint expected, byte[] buffer)
    {
        var crc = new Crc32();
        stream.Position = 0;
        int read;
        while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            crc.Append(buffer.AsSpan(0, read));
        var actual = crc.GetCurrentHashAsUInt32();
        if (actual != expected)
            throw new InvalidDataException($"Bundle CRC mismatch: expected {expected}, found {actual}.");
    }

    /// <summary>
    /// Expects the stream at position 0; the second block read continues right after the 8-byte
    /// header.
    /// </summary>
    private static Dictionary<string, ArchiveEntry> ReadIndex(Stream stream, byte[] buffer)
    {
        var header = ReadBlock(stream, ArchiveFormat.HeaderLength, buffer);
        if (!header.AsSpan(0, 4).SequenceEqual(ArchiveFormat.Magic))
            throw new InvalidDataException("Not a bundle archive.");
        var indexLength = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(4));
        // The length comes from the file, so it is bounded before an array of that size is
        // allocated; the minimum is the 4-byte entry count.
        if (indexLength < sizeof(int) || indexLength > ArchiveFormat.MaxIndexLength)
            throw new InvalidDataException("Bundle archive index has a bad length.");
        var index = ReadBlock(stream, indexLength, buffer);
        var streamLength = stream.Length;
        try
        {
            using var reader = new BinaryReader(new MemoryStream(index), Encoding.UTF8);
            var count = reader.ReadInt32();
            if (count < 0)
                throw new InvalidDataException("Bundle archive has a negative entry count.");
            var entries = new Dictionary<string, ArchiveEntry>(StringComparer.Ordinal);
            for (var i = 0; i < count; i++)
            {
                // ReadBytes returns fewer bytes at the end of the index instead of throwing; the
                // ReadByte that follows then throws, and the catch below reports a truncated
                // index.
                var address = Encoding.UTF8.GetString(reader.ReadBytes(reader.ReadUInt16()));
                var kind = (AssetKind)reader.ReadByte();
                var offset = reader.ReadInt64();
                var length = reader.ReadInt64();
                // Compares by subtraction because offset + length could overflow a long. In a
                // 100-byte file, an entry of length 40 may start at 60 but not at 61.
                if (!Enum.IsDefined(kind) || offset < ArchiveFormat.HeaderLength || length < 0
                    || length > int.MaxValue || offset > streamLength - length)
                {
                    throw new InvalidDataException($"Bundle archive entry '{address}' is out of range.");
                }

                if (!entries.TryAdd(address, new ArchiveEntry(address, kind, offset, length)))
                    throw new InvalidDataException($"Bundle archive lists '{address}' twice.");
            }
            return entries;
        }
        catch (EndOfStreamException e)
        {
            throw new InvalidDataException("Bundle archive index is truncated.", e);
        }
    }

    private static byte[] ReadBlock(Stream stream, int length, byte[] buffer)
    {
        var block = new byte[length];
        var filled = 0;
        while (filled < length)
        {
            // A stream may return less than asked, so the loop runs until the block is full. The
            // request is capped at the bytes still missing, which keeps the position exactly at
            // the block's end.
            var read = stream.Read(buffer, 0, Math.Min(buffer.Length, length - filled));
            if (read == 0)
                throw new InvalidDataException("Bundle archive is truncated.");
            buffer.AsSpan(0, read).CopyTo(block.AsSpan(filled));
            filled += read;
        }
        return block;
    }
}
