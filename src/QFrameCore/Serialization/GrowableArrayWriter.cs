using System.Buffers;
using System.Runtime.CompilerServices;

namespace QFrameCore;

/// <summary>Buffer writer over a caller's array from an offset; grows by replacing the array, prefix kept.</summary>
internal sealed class GrowableArrayWriter : IBufferWriter<byte>
{
    private byte[] mBuffer = [];
    private int mStart;
    private int mPosition;

    public byte[] Buffer => mBuffer;

    /// <summary>Between <see cref="Reset"/> and <see cref="Release"/> or <see cref="ReleaseArray"/>.</summary>
    public bool InUse { get; private set; }

    /// <summary>Outermost writes its thread made through the thread-static lookup.</summary>
    public int OffStackWrites { get; set; }

    public int Written
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => mPosition - mStart;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Reset(byte[] buffer, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, buffer.Length);
        // Callers mostly pass the same long-lived send buffer again; a store of a reference is a barrier.
        if (!ReferenceEquals(mBuffer, buffer))
        {
            mBuffer = buffer;
        }

        mStart = offset;
        mPosition = offset;
        InUse = true;
    }

    /// <summary>Ends the write; the array stays, so a <see cref="Reset"/> with the same one stores nothing.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Release() => InUse = false;

    /// <summary>Ends the write and forgets the array, so an idle writer keeps nothing alive.</summary>
    public void ReleaseArray()
    {
        mBuffer = [];
        InUse = false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Advance(int count) => mPosition += count;

    public Memory<byte> GetMemory(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return mBuffer.AsMemory(mPosition);
    }

    public Span<byte> GetSpan(int sizeHint = 0)
    {
        Ensure(sizeHint);
        return mBuffer.AsSpan(mPosition);
    }

    // The writer asks per value: one test inline, the growth out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Ensure(int sizeHint)
    {
        int needed = Math.Max(sizeHint, 1);
        if (mBuffer.Length - mPosition < needed)
        {
            Grow(needed);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void Grow(int needed)
    {
        long size = Math.Max((long)mPosition + needed, 2L * mBuffer.Length);
        var larger = new byte[Math.Min(size, Array.MaxLength)];
        Array.Copy(mBuffer, larger, mPosition);
        mBuffer = larger;
    }
}
