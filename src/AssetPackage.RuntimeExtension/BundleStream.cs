namespace AssetPackage.RuntimeExtension;

/// <summary>
/// A read-only file stream over an enciphered bundle that deciphers everything it delivers, on every
/// read path (array, span, asynchronous, single byte, copy), so no caller sees enciphered bytes.
/// </summary>
public class BundleStream : FileStream
{
    /// <summary>The key the build enciphers with; a build setting shared by the build and the client.</summary>
    public const byte KEY = 0x6B;

    private const int kCopyBufferSize = 81920;

    public BundleStream(string path, FileMode mode, FileAccess access, FileShare share)
        : base(path, mode, access, share)
    {
    }

    public BundleStream(string path, FileMode mode)
        : base(path, mode)
    {
    }

    public override int Read(byte[] array, int offset, int count)
    {
        var read = base.Read(array, offset, count);
        BundleCipher.Apply(array.AsSpan(offset, read), KEY);
        return read;
    }

    public override int Read(Span<byte> buffer)
    {
        var read = base.Read(buffer);
        BundleCipher.Apply(buffer[..read], KEY);
        return read;
    }

    public override int ReadByte()
    {
        var value = base.ReadByte();
        return value < 0 ? value : value ^ KEY;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
        ReadAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        var read = await base.ReadAsync(buffer, cancellationToken).ConfigureAwait(false);
        BundleCipher.Apply(buffer.Span[..read], KEY);
        return read;
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    // The base stream copies straight from the file; going through Read keeps the copy deciphered.
    public override void CopyTo(Stream destination, int bufferSize)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var buffer = new byte[bufferSize > 0 ? bufferSize : kCopyBufferSize];
        int read;
        while ((read = Read(buffer, 0, buffer.Length)) > 0)
            destination.Write(buffer, 0, read);
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(destination);
        var buffer = new byte[bufferSize > 0 ? bufferSize : kCopyBufferSize];
        int read;
        while ((read = await ReadAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false)) > 0)
            await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
    }
}
