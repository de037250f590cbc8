/*
 * Checks the little-endian read and write helpers for 16-bit and 32-bit values. Reads move the
 * offset forward and the remaining length down together, and only on success; writes take a fixed
 * offset.
 */
namespace QorNetClient.Tests.Core;

public class BufferUtilTests
{
    /// <summary>
    /// The length passed in decides, not the array size: with 1 byte remaining the read fails
    /// although the array holds more. With 5 remaining, it reads 0x1234, moves the offset from 1 to
    /// 3 and leaves 3.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 2)]
    [InlineData(5, 2)]
    public void ReadUInt16_needs_two_bytes(int remaining, int advance)
    {
        byte[] bytes = [0, 0x34, 0x12, 0, 0, 0, 0];
        int offset = 1;
        int len = remaining;

        bool ok = BufferUtil.ReadUInt16(bytes, ref offset, ref len, out ushort value);

        Assert.Equal(advance > 0, ok);
        Assert.Equal(ok ? 0x1234 : 0, value);
        Assert.Equal(1 + advance, offset);
        Assert.Equal(remaining - advance, len);
    }

    [Fact]
    public void ReadUInt16_into_an_int_is_unsigned()
    {
        byte[] bytes = [0xFF, 0xFF];
        int offset = 0;
        int len = 2;
        Assert.True(BufferUtil.ReadUInt16(bytes, ref offset, ref len, out int value));
        Assert.Equal(65535, value);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    public void ReadInt_is_lowest_byte_first_and_needs_four_bytes(int remaining, bool expected)
    {
        byte[] bytes = [0xC0, 0xF1, 0x00, 0x82];
        int offset = 0;
        int len = remaining;

        Assert.Equal(expected, BufferUtil.ReadInt(bytes, ref offset, ref len, out int value));
        // The highest byte, 0x82, sets the sign bit, so the expected value is negative and needs
        // the unchecked cast.
        Assert.Equal(expected ? unchecked((int)0x8200F1C0) : 0, value);
        Assert.Equal(expected ? 4 : 0, offset);
        Assert.Equal(expected ? 0 : 3, len);
    }

    /// <summary>
    /// Higher bits are dropped without an error: 65536 becomes 0 and 0x12345 becomes 0x2345. The
    /// zeros on both sides show that only two bytes are written.
    /// </summary>
    [Theory]
    [InlineData(0xF0F0, 0xF0, 0xF0)]
    [InlineData(5, 0x05, 0x00)]
    [InlineData(65535, 0xFF, 0xFF)]
    [InlineData(65536, 0x00, 0x00)]
    [InlineData(0x12345, 0x45, 0x23)]
    public void WriteUInt16_keeps_the_low16_bits(int value, byte low, byte high)
    {
        var bytes = new byte[4];
        BufferUtil.WriteUInt16(bytes, 1, value);
        Assert.Equal(new byte[] { 0, low, high, 0 }, bytes);
    }

    [Fact]
    public void WriteInt_is_lowest_byte_first()
    {
        var bytes = new byte[5];
        BufferUtil.WriteInt(bytes, 1, 0x0A00F1C0);
        Assert.Equal(new byte[] { 0, 0xC0, 0xF1, 0x00, 0x0A }, bytes);
    }
}
