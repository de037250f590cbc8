using System.Buffers.Binary;
using System.Net.Sockets;
using GameProtocol;

namespace TestPeers.Tcp;

/// <summary>What a <see cref="LoopbackTcpServer"/> does with each client.</summary>
public static class TcpBehaviours
{
    /// <summary>Sends back every byte as it arrives.</summary>
    public static async Task Echo(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[64 * 1024];
        int count;
        while ((count = await stream.ReadAsync(buffer, stop)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, count), stop);
        }
    }

    /// <summary>
    /// Game-server framing: reads client frames (16-byte header: magic, body length, handle, tag word, session)
    /// and answers each with a server frame (12-byte header: magic, body length, tag word, session) with the same
    /// tag word, session and body.
    /// </summary>
    public static async Task FrameEcho(NetworkStream stream, CancellationToken stop)
    {
        var header = new byte[16];
        var body = new byte[ushort.MaxValue];
        var answer = new byte[12 + ushort.MaxValue];
        while (await ReadExactly(stream, header, stop))
        {
            int length = BinaryPrimitives.ReadUInt16LittleEndian(header.AsSpan(2));
            if (BinaryPrimitives.ReadUInt16LittleEndian(header) != 0xF0F0 || !await ReadExactly(stream, body.AsMemory(0, length), stop))
            {
                return;
            }

            BinaryPrimitives.WriteUInt16LittleEndian(answer, 0xF0F0);
            BinaryPrimitives.WriteUInt16LittleEndian(answer.AsSpan(2), (ushort)length);
            header.AsSpan(8, 8).CopyTo(answer.AsSpan(4));
            body.AsSpan(0, length).CopyTo(answer.AsSpan(12));
            await stream.WriteAsync(answer.AsMemory(0, 12 + length), stop);
        }
    }

    /// <summary>Writes the bytes in pieces of <paramref name="pieceSize"/> with a pause after each, then reads until the client leaves.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Trickle(byte[] bytes, int pieceSize, TimeSpan pause) =>
        async (stream, stop) =>
        {
            for (int at = 0; at < bytes.Length; at += pieceSize)
            {
                await stream.WriteAsync(bytes.AsMemory(at, Math.Min(pieceSize, bytes.Length - at)), stop);
                await stream.FlushAsync(stop);
                await Task.Delay(pause, stop);
            }

            await Drain(stream, stop);
        };

    /// <summary>Writes <paramref name="chunk"/> over and over until the client leaves.</summary>
    public static Func<NetworkStream, CancellationToken, Task> Flood(byte[] chunk) =>
        async (stream, stop) =>
        {
            while (!stop.IsCancellationRequested)
            {
                await stream.WriteAsync(chunk, stop);
            }
        };

    /// <summary>Reads and drops everything; never answers.</summary>
    public static Task Silent(NetworkStream stream, CancellationToken stop) => Drain(stream, stop);

    private static async Task Drain(NetworkStream stream, CancellationToken stop)
    {
        var buffer = new byte[16 * 1024];
        while (await stream.ReadAsync(buffer, stop) > 0)
        {
        }
    }

    private static async Task<bool> ReadExactly(NetworkStream stream, Memory<byte> into, CancellationToken stop)
    {
        try
        {
            await stream.ReadExactlyAsync(into, stop);
            return true;
        }
        catch (EndOfStreamException)
        {
            return false;
        }
    }
}
