using System.Buffers;
using System.Buffers.Binary;
using System.Net.Sockets;

namespace GameProtocol;

/// <summary>
/// The protocol core for one client stream: cuts the client frames, hands each to the server's handler,
/// writes the handler's answers and whatever the server pushes. Writes are serialised.
/// </summary>
public sealed class GameServerConnection
{
    private readonly IGameHandler _handler;
    private readonly NetworkStream _stream;
    private readonly SemaphoreSlim _writeLock = new(1, 1);
    private readonly CancellationTokenSource _drop = new();

    internal GameServerConnection(IGameHandler handler, NetworkStream stream)
    {
        _handler = handler;
        _stream = stream;
    }

    /// <summary>Ends the connection from the server side.</summary>
    public void Drop() => _drop.Cancel();

    public async Task WriteAsync(ReadOnlyMemory<byte> bytes)
    {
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
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(stop, _drop.Token);
        var input = new byte[256 * 1024];
        var output = new ArrayBufferWriter<byte>(64 * 1024);
        int filled = 0;
        try
        {
            while (true)
            {
                int count = await _stream.ReadAsync(input.AsMemory(filled), linked.Token);
                if (count == 0)
                {
                    return;
                }

                filled += count;
                int taken = TakeFrames(input.AsSpan(0, filled), output);
                if (taken < 0)
                {
                    return;
                }

                input.AsSpan(taken, filled - taken).CopyTo(input);
                filled -= taken;
                if (output.WrittenCount > 0)
                {
                    await WriteAsync(output.WrittenMemory);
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
        int at = 0;
        while (bytes.Length - at >= GameFrames.ClientHeaderSize)
        {
            var header = bytes[at..];
            if (BinaryPrimitives.ReadUInt16LittleEndian(header) != GameFrames.Magic)
            {
                _handler.OnProtocolError(this);
                return -1;
            }

            int length = BinaryPrimitives.ReadUInt16LittleEndian(header[2..]);
            if (bytes.Length - at - GameFrames.ClientHeaderSize < length)
            {
                break;
            }

            int handle = BinaryPrimitives.ReadInt32LittleEndian(header[4..]);
            int tag = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
            int session = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
            var body = bytes.Slice(at + GameFrames.ClientHeaderSize, length);
            at += GameFrames.ClientHeaderSize + length;
            _handler.OnFrame(this, handle, tag, session, body, output);
        }

        return at;
    }
}
