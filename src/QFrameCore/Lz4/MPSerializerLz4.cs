using System.Buffers.Binary;
using K4os.Compression.LZ4;
using MessagePack;

namespace QFrameCore;

/// <summary>
/// Optional LZ4 envelope of serialized bytes: a MessagePack extension of type 99 holding the uncompressed
/// length and one LZ4 block, so a reader tells it from a plain body by its first byte.
/// </summary>
public static class MPSerializerLz4
{
    public const sbyte EXTENSION_TYPE = 99;
    public const int MIN_COMPRESS_LENGTH = 64;
    public const int PREFER_INPUT_SIZE = 65536;
    public const int ENVELOPE_HEADER_SIZE = 11;
    public const int DEFAULT_MAX_UNCOMPRESSED_LENGTH = 16 * 1024 * 1024;

    // LZ4 cannot expand a block by more than this factor (plus a small constant).
    private const long MAX_EXPANSION = 255;

    private static volatile int sMaxUncompressedLength = DEFAULT_MAX_UNCOMPRESSED_LENGTH;

    /// <summary>Largest uncompressed length an envelope from outside may announce.</summary>
    public static int MaxUncompressedLength
    {
        get => sMaxUncompressedLength;
        set => sMaxUncompressedLength = value >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public static int LZ4Bound(int length) => length + length / 255 + 16;

    /// <summary>
    /// <paramref name="start"/> bytes of prefix for the caller, then the input as it is (below 64 bytes)
    /// or its envelope; the segment begins at index 0 of its array.
    /// </summary>
    public static ArraySegment<byte> LZ4Compress(ArraySegment<byte> serializedData, int start)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        var input = serializedData.AsSpan();
        int n = input.Length;
        if (n < MIN_COMPRESS_LENGTH)
        {
            if (start == serializedData.Offset && serializedData.Array != null)
            {
                return new ArraySegment<byte>(serializedData.Array, 0, start + n);
            }

            var plain = ThreadBufferOrNew(LZ4CompressPool.GetBuffer(), start + n);
            input.CopyTo(plain.AsSpan(start));
            return new ArraySegment<byte>(plain, 0, start + n);
        }

        var target = ThreadBufferOrNew(LZ4CompressPool.GetBuffer(), start + ENVELOPE_HEADER_SIZE + LZ4Bound(n));
        int compressed = LZ4Codec.Encode(input, target.AsSpan(start + ENVELOPE_HEADER_SIZE));
        if (compressed < 0)
        {
            throw new InvalidOperationException("LZ4 block did not fit its bound");
        }

        var header = target.AsSpan(start, ENVELOPE_HEADER_SIZE);
        header[0] = MessagePackCode.Ext32;
        BinaryPrimitives.WriteUInt32BigEndian(header[1..], (uint)compressed + 5);
        header[5] = (byte)EXTENSION_TYPE;
        header[6] = MessagePackCode.Int32;
        BinaryPrimitives.WriteInt32BigEndian(header[7..], n);
        return new ArraySegment<byte>(target, 0, start + ENVELOPE_HEADER_SIZE + compressed);
    }

    /// <summary>
    /// The uncompressed bytes of an envelope, or the input itself when it is not one. The bytes may come
    /// from the network: every length is checked against the segment, and a damaged envelope fails.
    /// </summary>
    public static ArraySegment<byte> LZ4Decompress(ArraySegment<byte> bytes)
    {
        if (bytes.Count == 0)
        {
            return bytes;
        }

        var reader = new MessagePackReader(bytes.AsMemory());
        if (reader.NextMessagePackType != MessagePackType.Extension
            || !reader.TryReadExtensionFormatHeader(out var extension)
            || extension.TypeCode != EXTENSION_TYPE)
        {
            return bytes;
        }

        if (extension.Length > bytes.Count - reader.Consumed)
        {
            throw new InvalidDataException($"LZ4 envelope of {extension.Length} bytes in a segment of {bytes.Count - reader.Consumed} bytes");
        }

        var data = new MessagePackReader(reader.ReadRaw(extension.Length));
        int length = data.ReadInt32();
        var block = data.Sequence.Slice(data.Position);
        long compressedLength = block.Length;
        if (length < 0 || length > MaxUncompressedLength || length > MAX_EXPANSION * compressedLength + 16)
        {
            throw new InvalidDataException($"LZ4 envelope announces {length} bytes from a block of {compressedLength} bytes");
        }

        var target = ThreadBufferOrNew(LZ4DecompressPool.GetBuffer(), length);
        int decoded = LZ4Codec.Decode(block.First.Span, target.AsSpan(0, length));
        if (decoded != length)
        {
            throw new InvalidDataException($"damaged LZ4 block: {decoded} bytes decoded where {length} were announced");
        }

        return new ArraySegment<byte>(target, 0, length);
    }

    private static byte[] ThreadBufferOrNew(byte[] threadBuffer, int needed)
        => threadBuffer.Length >= needed ? threadBuffer : new byte[needed];
}
