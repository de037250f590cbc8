namespace QorNetClient;

/// <summary>Little-endian header fields on a byte array.</summary>
public static class BufferUtil
{
    public static bool ReadUInt16(byte[] bytes, ref int offset, ref int len, out ushort value)
    {
        if (len < 2)
        {
            value = 0;
            return false;
        }

        value = (ushort)(bytes[offset] | (bytes[offset + 1] << 8));
        offset += 2;
        len -= 2;
        return true;
    }

    public static bool ReadUInt16(byte[] bytes, ref int offset, ref int len, out int value)
    {
        bool ok = ReadUInt16(bytes, ref offset, ref len, out ushort v);
        value = v;
        return ok;
    }

    public static bool ReadInt(byte[] bytes, ref int offset, ref int len, out int value)
    {
        if (len < 4)
        {
            value = 0;
            return false;
        }

        value = bytes[offset] | (bytes[offset + 1] << 8) | (bytes[offset + 2] << 16) | (bytes[offset + 3] << 24);
        offset += 4;
        len -= 4;
        return true;
    }

    public static void WriteUInt16(byte[] bytes, int offset, ushort value)
    {
        bytes[offset] = (byte)value;
        bytes[offset + 1] = (byte)(value >> 8);
    }

    /// <summary>Writes only the low 16 bits of the value.</summary>
    public static void WriteUInt16(byte[] bytes, int offset, int value) => WriteUInt16(bytes, offset, unchecked((ushort)value));

    public static void WriteInt(byte[] bytes, int offset, int value)
    {
        bytes[offset] = (byte)value;
        bytes[offset + 1] = (byte)(value >> 8);
        bytes[offset + 2] = (byte)(value >> 16);
        bytes[offset + 3] = (byte)(value >> 24);
    }
}
