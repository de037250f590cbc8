/*
 * Checks MPSerializerLz4, which wraps MessagePack bytes in an LZ4 extension envelope and opens it
 * again. Results may lie in per-thread buffers that later calls reuse, so the tests copy what they
 * keep with ToArray. They cover the byte layout, exchange with the MessagePack library's own
 * Lz4Block mode, pass-through of other data, refusal of damaged envelopes, and allocation. The
 * length cap is static, so Dispose restores it after each test.
 */
using System.Buffers.Binary;
using K4os.Compression.LZ4;
using MessagePack;

namespace QFrameCore.Tests.Lz4;

[Collection(StaticsCollection.Name)]
public sealed class MPSerializerLz4Tests : IDisposable
{
    private static readonly MessagePackSerializerOptions sPlain = MessagePackSerializerOptions.Standard;
    private static readonly MessagePackSerializerOptions sLibraryLz4 = sPlain.WithCompression(MessagePackCompression.Lz4Block);

    public void Dispose() => MPSerializerLz4.MaxUncompressedLength = MPSerializerLz4.DEFAULT_MAX_UNCOMPRESSED_LENGTH;

    /// <summary>
    /// A repeating pattern of seven values, so the block comes out far smaller than the input and
    /// the content is the same on each run.
    /// </summary>
    private static byte[] Compressible(int length) => Enumerable.Range(0, length).Select(i => (byte)(i % 7)).ToArray();

    /// <summary>
    /// The copy detaches the envelope from the thread buffer, so callers can edit it and compress
    /// again.
    /// </summary>
    private static byte[] Envelope(byte[] input) => MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(input), 0).ToArray();

    [Fact]
    public void Short_input_at_the_start_offset_is_the_callers_own_array()
    {
        var array = Enumerable.Range(0, 100).Select(i => (byte)i).ToArray();
        var before = array.ToArray();

        // The 63 bytes already sit at offset 16, where a 16-byte prefix would put them, so nothing
        // needs moving. The count covers prefix and data: 16 + 63 = 79.
        var result = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(array, 16, 63), 16);

        Assert.Same(array, result.Array);
        Assert.Equal((0, 79), (result.Offset, result.Count));
        Assert.Equal(before, array);
    }

    [Fact]
    public void Short_input_elsewhere_is_copied_behind_the_prefix_in_the_thread_buffer()
    {
        var input = Enumerable.Range(1, 63).Select(i => (byte)i).ToArray();

        var result = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(input), 16);

        // The input starts at offset 0 and has no room for the prefix, so it is copied. The result
        // lives in the shared thread buffer and holds only until the next use on this thread.
        Assert.Same(LZ4CompressPool.GetBuffer(), result.Array);
        Assert.Equal((0, 79), (result.Offset, result.Count));
        Assert.Equal(input, result.Array![16..79]);
    }

    [Fact]
    public void Sixty_four_bytes_get_the_envelope()
    {
        // The smallest size that is wrapped; the 63 bytes used above stay plain.
        var input = Compressible(64);

        var result = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(input), 0).ToArray();

        // The header is 11 bytes: one marker, four of extension length, one extension type, and
        // five for the uncompressed length as a marked 32-bit integer. The extension length counts
        // those last five, hence c + 5.
        int c = result.Length - 11;
        Assert.Equal(0xC9, result[0]);
        Assert.Equal((uint)c + 5, BinaryPrimitives.ReadUInt32BigEndian(result.AsSpan(1)));
        Assert.Equal(new byte[] { 0x63, 0xD2, 0x00, 0x00, 0x00, 0x40 }, result[5..11]);
        var decoded = new byte[64];
        Assert.Equal(64, LZ4Codec.Decode(result.AsSpan(11), decoded));
        Assert.Equal(input, decoded);
        Assert.Equal(input, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(result)).ToArray());
    }

    [Fact]
    public void Prefix_is_reserved_in_front_of_the_envelope()
    {
        var input = Compressible(500);

        var result = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(input), 16);

        Assert.Equal(0, result.Offset);
        Assert.Equal(0xC9, result.Array![16]);
        // The prefix belongs to the caller and is not part of the envelope, so it has to be sliced
        // off before decompressing.
        Assert.Equal(input, MPSerializerLz4.LZ4Decompress(result.Slice(16)).ToArray());

        // A negative prefix is refused by name, on the plain path and the envelope path alike.
        foreach (var length in new[] { 10, 500 })
        {
            // Length 10 takes the plain path and 500 the envelope path, so the check must come
            // before the two part.
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(Compressible(length)), -1));
            Assert.Equal("start", error.ParamName);
        }
    }

    [Fact]
    public void Oversized_input_uses_a_new_array_for_that_call_only()
    {
        var input = Compressible(70000);

        var big = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(input), 16);
        var next = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(Compressible(100)), 16);

        // Prefix, header and LZ4's worst-case size for 70000 bytes, which is 70000 + 70000 / 255 +
        // 16: 70317 in all.
        Assert.Equal(16 + 11 + 70000 + 274 + 16, big.Array!.Length);
        Assert.Same(LZ4CompressPool.GetBuffer(), next.Array);
        // Smaller than the 70317 above, so the oversized array did not replace the thread's
        // buffer.
        Assert.Equal(65809, next.Array!.Length);
        Assert.Equal(input, MPSerializerLz4.LZ4Decompress(big.Slice(16)).ToArray());
    }

    /// <summary>
    /// Inputs that are not taken for an envelope: other MessagePack data, extensions of type 98
    /// instead of 0x63, and headers cut short. They are handed back without an error, unlike those
    /// in Damaged, which carry the right type and then fail.
    /// </summary>
    public static TheoryData<byte[]> NotEnvelopes => new()
    {
        MessagePackSerializer.Serialize(new Dictionary<string, int> { ["a"] = 1 }),
        new byte[] { 0xD4, 98, 0x01 },
        new byte[] { 0xC7, 0x02, 98, 0x01, 0x02 },
        new byte[] { 0xC9, 0x00, 0x00 },
        new byte[] { 0xC7 },
        new byte[] { 0x01 },
    };

    [Theory]
    [MemberData(nameof(NotEnvelopes))]
    public void Anything_else_passes_through_untouched(byte[] bytes)
    {
        var segment = new ArraySegment<byte>(bytes);

        // ArraySegment equality compares the array reference, offset and count, so this also shows
        // that nothing was copied.
        Assert.Equal(segment, MPSerializerLz4.LZ4Decompress(segment));
    }

    [Fact]
    public void Empty_input_passes_through()
        => Assert.Equal(0, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(new byte[4], 2, 0)).Count);

    [Fact]
    public void Short_header_forms_of_another_writer_are_read()
    {
        var input = Compressible(100);
        var block = new byte[LZ4Codec.MaximumOutputSize(100)];
        int c = LZ4Codec.Encode(input, block);
        // Built by hand with a one-byte extension length. The uncompressed length 100 fits a
        // single MessagePack byte, so the extension holds c + 1 bytes instead of c + 5.
        var envelope = new byte[] { 0xC7, (byte)(c + 1), 0x63, 100 }.Concat(block[..c]).ToArray();

        Assert.Equal(input, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(envelope)).ToArray());
    }

    [Fact]
    public void Block_ends_at_the_extensions_own_length()
    {
        var input = Compressible(300);
        // The three extra bytes lie outside the extension's length; fed to the decoder, they would
        // spoil the block.
        var envelope = Envelope(input).Concat(new byte[] { 0xC0, 0xC0, 0xC0 }).ToArray();

        Assert.Equal(input, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(envelope)).ToArray());
    }

    [Theory]
    [InlineData(10)]
    [InlineData(100)]
    [InlineData(20000)]
    public void The_librarys_block_mode_reads_ours_and_we_read_its(int count)
    {
        // The values stay below 13 and take one byte each. Ten of them make 11 bytes, too short to
        // be wrapped, so this size checks the plain path in both directions.
        var value = Enumerable.Range(0, count).Select(i => i % 13).ToArray();
        byte[] plain = MessagePackSerializer.Serialize(value, sPlain);

        byte[] ours = MPSerializerLz4.LZ4Compress(new ArraySegment<byte>(plain), 0).ToArray();
        Assert.Equal(value, MessagePackSerializer.Deserialize<int[]>(ours, sLibraryLz4));

        byte[] theirs = MessagePackSerializer.Serialize(value, sLibraryLz4);
        Assert.Equal(plain, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(theirs)).ToArray());
    }

    [Fact]
    public void Library_uses_shorter_headers_than_ours()
    {
        byte[] theirs = MessagePackSerializer.Serialize(Compressible(100), sLibraryLz4);

        // Shows that reading must not depend on the 32-bit header that LZ4Compress writes.
        Assert.NotEqual(0xC9, theirs[0]);
        Assert.Equal(Compressible(100), MessagePackSerializer.Deserialize<byte[]>(MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(theirs)).ToArray()));
    }

    private static byte[] WithLength(byte[] envelope, int length)
    {
        var copy = envelope.ToArray();
        // Offset 7 is where the four length bytes begin: after the marker (0), the extension
        // length (1 to 4), the type (5) and the integer marker (6).
        BinaryPrimitives.WriteInt32BigEndian(copy.AsSpan(7), length);
        return copy;
    }

    public static TheoryData<string, byte[], Type, string> Damaged()
    {
        var input = Compressible(1000);
        var envelope = Envelope(input);
        int c = envelope.Length - 11;
        var garbage = envelope.ToArray();
        // Leaves the 11 header bytes intact, so only decoding can notice the damage.
        garbage.AsSpan(11).Fill(0xFF);
        var longer = envelope.ToArray();
        // One more than the true c + 5, so the extension claims a byte beyond the segment.
        BinaryPrimitives.WriteUInt32BigEndian(longer.AsSpan(1), (uint)c + 6);
        var notAnInteger = envelope.ToArray();
        // Index 6 holds the integer marker; replacing it makes the length unreadable as a number.
        notAnInteger[6] = 0xA1;
        const string announces = "LZ4 envelope announces";
        const string damaged = "damaged LZ4 block";
        const string overlong = "LZ4 envelope of";
        // The expected message tells which check refused the input. Lengths the block could not
        // possibly expand to fail as "announces" before decoding; 1001 and 999 are plausible for
        // 1000 bytes, so they fail only once the decoded size is compared. The cap value itself is
        // refused here because the block is too small for it.
        return new TheoryData<string, byte[], Type, string>
        {
            { "negative length", WithLength(envelope, -1), typeof(InvalidDataException), announces },
            { "beyond what the block can hold", WithLength(envelope, 255 * c + 17), typeof(InvalidDataException), announces },
            { "the cap, from a small block", WithLength(envelope, MPSerializerLz4.DEFAULT_MAX_UNCOMPRESSED_LENGTH), typeof(InvalidDataException), announces },
            { "longer than the block decodes to", WithLength(envelope, 1001), typeof(InvalidDataException), damaged },
            { "shorter than the block decodes to", WithLength(envelope, 999), typeof(InvalidDataException), damaged },
            { "damaged block", garbage, typeof(InvalidDataException), damaged },
            { "extension longer than the segment", longer, typeof(InvalidDataException), overlong },
            { "segment cut short", envelope[..^1], typeof(InvalidDataException), overlong },
            { "length is not an integer", notAnInteger, typeof(MessagePackSerializationException), "" },
            { "no room for the length", new byte[] { 0xC7, 0x02, 0x63, 0xD2, 0x00 }, typeof(EndOfStreamException), "" },
        };
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damaged_envelopes_fail(string because, byte[] envelope, Type error, string message)
    {
        // Puts 64 more bytes behind the segment in the same array, so a check against the array's
        // end instead of the segment's would read on and not fail as expected.
        var segment = new ArraySegment<byte>(envelope.Concat(new byte[64]).ToArray(), 0, envelope.Length);

        // The first failure pays for the thread buffer and the error texts; the second is measured.
        Record.Exception(() => MPSerializerLz4.LZ4Decompress(segment));
        long before = GC.GetAllocatedBytesForCurrentThread();
        var thrown = Record.Exception(() => MPSerializerLz4.LZ4Decompress(segment));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(thrown != null, because);
        // IsType demands this exact type, not a derived one.
        Assert.IsType(error, thrown);
        Assert.StartsWith(message, thrown.Message);

        // Refused before anything of the announced size is made.
        Assert.True(allocated < 16 * 1024, $"{because}: {allocated} bytes allocated");
    }

    [Fact]
    public void Length_above_the_cap_fails()
    {
        // Incompressible, so the block's size alone does not bound the announced length.
        var incompressible = new byte[100000];
        // The fixed seed gives the same bytes on each run.
        new Random(7).NextBytes(incompressible);
        var envelope = Envelope(incompressible);
        // One below the real length of 100000. Raising the cap to exactly 100000 below lets the
        // same envelope through, so the cap is inclusive.
        MPSerializerLz4.MaxUncompressedLength = 99999;

        Assert.Throws<InvalidDataException>(() => MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(envelope)));

        MPSerializerLz4.MaxUncompressedLength = 100000;
        Assert.Equal(incompressible, MPSerializerLz4.LZ4Decompress(new ArraySegment<byte>(envelope)).ToArray());

        Assert.Throws<ArgumentOutOfRangeException>(() => MPSerializerLz4.MaxUncompressedLength = -1);
        // A refused value leaves the earlier cap in force.
        Assert.Equal(100000, MPSerializerLz4.MaxUncompressedLength);
    }

    [Fact]
    public void Thread_buffers_serve_without_allocating()
    {
        var input = new ArraySegment<byte>(Compressible(4000));
        // The first round trip creates this thread's buffers, so the measured loop sees only their
        // reuse.
        MPSerializerLz4.LZ4Decompress(MPSerializerLz4.LZ4Compress(input, 16).Slice(16));

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++)
        {
            MPSerializerLz4.LZ4Decompress(MPSerializerLz4.LZ4Compress(input, 16).Slice(16));
        }

        // Exactly zero: even one small object per round would show up in the thread's allocation
        // counter.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
