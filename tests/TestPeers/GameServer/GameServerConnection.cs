/*
 * Speaks the game protocol on one client stream. RunAsync reads bytes into a buffer, TakeFrames
 * cuts complete frames out of it, and Handle records each one and appends any answer the server's
 * script asks for to an output buffer, which RunAsync then writes in one go. Pushes from the
 * server may arrive at the same time from other tasks, so they and the answers share one write
 * lock. Cancelling the drop source ends reads and writes alike.
 */
using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace TestPeers.GameServer;

/// <summary>
/// The protocol core for one client stream: reads client frames, answers pings and requests, echoes
/// one-way messages when asked to, and writes whatever the server pushes. Writes are serialised.
/// </summary>
public sealed class GameServerConnection
{
    private readonly GameServer _server;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly CancellationTokenSource _drop = new();

    internal GameServerConnection(GameServer server, NetworkStream stream)
    {
        _server = server;
        _stream = stream;
    }

    /// <summary>Ends the connection from the server side.</summary>
    public void Drop() => _drop.Cancel();

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
        // Waits outside the try, so a cancelled wait does not release a lock it never took.
        await _writeLock.WaitAsync(_drop.Token);
        try
        {
            await _stream.WriteAsync(bytes, _drop.Token);
        }
        finally
        {
            _writeLock.Release();
        }
    }

    /// <summary>Writes the bytes <paramref name="times"/> times, or until the connection ends.</summary>
    public async Task FloodAsync(ReadOnlyMemory<byte> bytes, int times)
    {
        try
        {
            for (int i = 0; i < times; i++)
            {
                // The lock is taken anew for each round, so answers to the client can go out
                // between two rounds.
                await WriteAsync(bytes);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
            // The client or the server ended the connection.
        }
    }

    /// <summary>Writes the bytes one at a time, each in its own segment.</summary>
    public async Task TrickleAsync(byte[] bytes, TimeSpan pause)
    {
        // Held until the last byte, pauses included, because another write in between would split
        // the frame being trickled.
        await _writeLock.WaitAsync(_drop.Token);
        try
        {
            for (int i = 0; i < bytes.Length; i++)
            {
                await _stream.WriteAsync(bytes.AsMemory(i, 1), _drop.Token);
                await _stream.FlushAsync(_drop.Token);
                await Task.Delay(pause, _drop.Token);
            }
        }
        finally
        {
            _writeLock.Release();
        }
    }

    internal async Task RunAsync(CancellationToken stop)
    {
        // Reading ends on either the server's stop or this connection's own drop.
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _drop.Token);
        // A body length is 16 bits, so at most 65,535 bytes; an incomplete frame therefore leaves
        // room in the buffer for the next read.
        var input = new byte[256 * 1024];
        var output = new ArrayBufferWriter<byte>(64 * 1024);
        int filled = 0;
        try
        {
            while (true)
            {
                int count = await _stream.ReadAsync(input.AsMemory(filled), linked.Token);
                // Zero bytes means the client closed its sending side.
                if (count == 0)
                {
                    return;
                }

                filled += count;
                int taken = TakeFrames(input.AsSpan(0, filled), output);
                // Returning here also discards answers to valid frames that came ahead of the bad
                // one in the same read.
                if (taken < 0)
                {
                    return;
                }

                // Moves the incomplete rest to the front, where the next read continues it. With
                // 100 bytes filled and 80 taken, 20 move and filled becomes 20.
                input.AsSpan(taken, filled - taken).CopyTo(input);
                filled -= taken;
                if (output.WrittenCount > 0)
                {
                    await WriteAsync(output.WrittenMemory);
                    // Reset only after the write has finished, since the written memory is the
                    // buffer itself.
                    output.ResetWrittenCount();
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Dropped by the script or the server stopped.
        }
        catch (IOException)
        {
            // The client went away.
        }
    }

    /// <summary>Handles every complete frame; -1 after a frame that breaks the protocol.</summary>
    private int TakeFrames(ReadOnlySpan<byte> bytes, ArrayBufferWriter<byte> output)
    {
        // Start of the next unread frame, and so also the count of bytes consumed when the loop
        // ends.
        int at = 0;
        while (bytes.Length - at >= GameFrames.ClientHeaderSize)
        {
            var header = bytes[at..];
            if (BinaryPrimitives.ReadUInt16LittleEndian(header) != GameFrames.Magic)
            {
                _server.CountProtocolError();
                return -1;
            }

            int length = BinaryPrimitives.ReadUInt16LittleEndian(header[2..]);
            // The body has not fully arrived. The position stays at this frame's header, so the
            // whole frame is parsed again after the next read.
            if (bytes.Length - at - GameFrames.ClientHeaderSize < length)
            {
                break;
            }

            int handle = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int tag = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int session = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            var body = bytes.Slice(at + GameFrames.ClientHeaderSize, length);
            at += GameFrames.ClientHeaderSize + length;
            Handle(handle, tag, session, body, output);
        }

        return at;
    }

    private void Handle(int handle, int tag, int session, ReadOnlySpan<byte> body, ArrayBufferWriter<byte> output)
    {
        // Read once per frame, so a script replaced meanwhile takes effect from the next frame and
        // never halfway through one.
        var script = _server.Script;
        int type = tag & GameFrames.TypeMask;
        // Recorded before the silent check, so a silent server still shows what it received.
        _server.Record(handle, tag, session, body);
        if (script.Silent)
        {
            return;
        }

        // A ping needs both the type and the handle to match. With ping answers turned off it ends
        // here and is not echoed as a message.
        if (type == GameFrames.HeartBeatType && handle == GameFrames.HeartBeatHandle)
        {
            if (script.AnswerPings)
            {
                Append(output, GameFrames.HeartBeatReplyTag, 0, []);
            }
        }
        else if (GameFrames.Sign(tag) == GameFrames.SignRequest)
        {
            if (script.AnswerRequests)
            {
                // The reply's session word carries the error code, so the request's session
                // travels in the tag instead.
                Append(output, GameFrames.ReplyTag(session), script.ReplyErrorCode, body);
            }
        }
        else if (script.EchoMessages && type != GameFrames.HelloType)
        {
            Append(output, type, session, body);
        }
    }

    private static void Append(ArrayBufferWriter<byte> output, int tag, int session, ReadOnlySpan<byte> body)
    {
        // GetSpan grows the buffer to hold at least this size, and Advance then counts what was
        // written, so answers line up back to back.
        int size = GameFrames.ServerHeaderSize + body.Length;
        output.Advance(GameFrames.WriteServer(output.GetSpan(size), tag, session, body));
    }
}
