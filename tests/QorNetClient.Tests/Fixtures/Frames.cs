using System.Buffers.Binary;

namespace QorNetClient.Tests;

/// <summary>Receive frames built by hand, byte by byte, independent of the code under test.</summary>
public static class Frames
{
    public static byte[] Receive(int tag, int session, params byte[] body)
    {
        var frame = new byte[12 + body.Length];
        frame[0] = 0xF0;
        frame[1] = 0xF0;
        frame[2] = (byte)body.Length;
        frame[3] = (byte)(body.Length >> 8);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(4), tag);
        BinaryPrimitives.WriteInt32LittleEndian(frame.AsSpan(8), session);
        body.CopyTo(frame, 12);
        return frame;
    }

    public static byte[] Concat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();
}
