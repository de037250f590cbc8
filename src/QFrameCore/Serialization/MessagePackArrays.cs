using System.Runtime.CompilerServices;
using MessagePack;

namespace QFrameCore;

/// <summary>
/// The array-and-offset shape of the root serializer over the MessagePack writer and reader. Reads are
/// bounded by the body being deserialized and carry the nesting depth, so the untrusted-data limits hold
/// across nested messages.
/// </summary>
public static class MessagePackArrays
{
    public delegate void WriteValue<in T>(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options);

    public delegate T ReadValue<out T>(ref MessagePackReader reader, MessagePackSerializerOptions options);

    private static readonly ConditionalWeakTable<IFormatterResolver, MessagePackSerializerOptions> sOptionsByResolver = new();

    // How often a thread off the owner's stack asks whether the owner has gone.
    private const int WRITES_PER_CLAIM = 4096;

    // The outermost write of a thread off the owner's stack takes this writer; the owner's is the same object.
    // Between writes it holds the last array written, at most one per thread that serialized.
    [ThreadStatic]
    private static GrowableArrayWriter? sOutermost;

    // One object per thread: the writers of writes nested in another and the read bound.
    [ThreadStatic]
    private static ThreadArrays? sThread;

    internal static ThreadArrays Thread
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => sThread ?? NewThread();
    }

    /// <summary>Writes at <paramref name="offset"/>; the array may be replaced by a larger one. Returns the count.</summary>
    public static int Write<T>(ref byte[] bytes, int offset, T value, IFormatterResolver resolver, WriteValue<T> write)
        => Write(ref bytes, offset, value, OptionsFor(resolver), new DelegateWrite<T>(write));

    /// <summary>The same with a write the JIT calls directly.</summary>
    internal static int Write<T, TWrite>(ref byte[] bytes, int offset, T value, MessagePackSerializerOptions options, TWrite write)
        where TWrite : struct, IWrite<T>
    {
        var sink = StackOwnedWriter.OfCaller() ?? ThreadWriter();
        if (sink.InUse)
        {
            return WriteNested(ref bytes, offset, value, options, write);
        }

        sink.Reset(bytes, offset);
        try
        {
            return WriteOn(sink, ref bytes, value, options, write);
        }
        finally
        {
            sink.Release();
        }
    }

    private static GrowableArrayWriter ThreadWriter()
    {
        var sink = sOutermost ??= new GrowableArrayWriter();
        // A thread's first write, and every so often another, may take over from an owner that has ended.
        if (sink.OffStackWrites++ % WRITES_PER_CLAIM == 0)
        {
            StackOwnedWriter.TryClaim(sink);
        }

        return sink;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int WriteNested<T, TWrite>(ref byte[] bytes, int offset, T value, MessagePackSerializerOptions options, TWrite write)
        where TWrite : struct, IWrite<T>
    {
        var thread = Thread;
        var sink = thread.RentWriter(bytes, offset);
        try
        {
            return WriteOn(sink, ref bytes, value, options, write);
        }
        finally
        {
            thread.ReturnWriter(sink);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int WriteOn<T, TWrite>(GrowableArrayWriter sink, ref byte[] bytes, T value, MessagePackSerializerOptions options, TWrite write)
        where TWrite : struct, IWrite<T>
    {
        var writer = new MessagePackWriter(sink);
        write.Write(ref writer, value, options);
        writer.Flush();
        // Stored only when replaced: the caller's array usually stays, and a store is a barrier.
        if (!ReferenceEquals(sink.Buffer, bytes))
        {
            bytes = sink.Buffer;
        }

        return sink.Written;
    }

    /// <summary>Reads one value at <paramref name="offset"/>; <paramref name="readSize"/> is the count of bytes read.</summary>
    public static T Read<T>(byte[] bytes, int offset, IFormatterResolver resolver, ReadValue<T> read, out int readSize)
    {
        var thread = Thread;
        int end = ReferenceEquals(bytes, thread.BoundArray) ? thread.BoundEnd : bytes.Length;
        ArgumentOutOfRangeException.ThrowIfNegative(offset);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, end);
        var reader = new MessagePackReader(new ReadOnlyMemory<byte>(bytes, offset, end - offset)) { Depth = thread.Depth };
        T value = read(ref reader, OptionsFor(resolver));
        readSize = (int)reader.Consumed;
        return value;
    }

    /// <summary>Until disposed, reads from <paramref name="array"/> on this thread stop at <paramref name="end"/>.</summary>
    internal static ReadBound EnterBound(byte[] array, int end, int depth)
    {
        var thread = Thread;
        var saved = new ReadBound(thread, thread.BoundArray, thread.BoundEnd, thread.Depth);
        thread.BoundArray = array;
        thread.BoundEnd = end;
        thread.Depth = depth;
        return saved;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static ThreadArrays NewThread() => sThread = new ThreadArrays();

    private static MessagePackSerializerOptions OptionsFor(IFormatterResolver resolver)
    {
        var current = MPSerializer.Options;
        if (current != null && ReferenceEquals(current.Resolver, resolver))
        {
            return current;
        }

        return sOptionsByResolver.GetValue(resolver,
            static r => MessagePackSerializerOptions.Standard.WithResolver(r).WithSecurity(MessagePackSecurity.UntrustedData));
    }

    internal interface IWrite<in T>
    {
        void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options);
    }

    private readonly struct DelegateWrite<T>(WriteValue<T> write) : IWrite<T>
    {
        public void Write(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options) => write(ref writer, value, options);
    }

    internal readonly struct ReadBound : IDisposable
    {
        private readonly ThreadArrays mThread;
        private readonly byte[]? mArray;
        private readonly int mEnd;
        private readonly int mDepth;

        public ReadBound(ThreadArrays thread, byte[]? array, int end, int depth)
        {
            mThread = thread;
            mArray = array;
            mEnd = end;
            mDepth = depth;
        }

        public void Dispose()
        {
            mThread.BoundArray = mArray;
            mThread.BoundEnd = mEnd;
            mThread.Depth = mDepth;
        }
    }

    /// <summary>What one thread's serializations keep: writers for nested writes and the current read bound.</summary>
    internal sealed class ThreadArrays
    {
        private GrowableArrayWriter[] mWriters = [];
        private int mWritersInUse;

        public byte[]? BoundArray;
        public int BoundEnd;
        public int Depth;

        public GrowableArrayWriter RentWriter(byte[] bytes, int offset)
        {
            if (mWritersInUse == mWriters.Length)
            {
                Array.Resize(ref mWriters, Math.Max(4, 2 * mWriters.Length));
            }

            var sink = mWriters[mWritersInUse] ??= new GrowableArrayWriter();
            sink.Reset(bytes, offset);
            mWritersInUse++;
            return sink;
        }

        /// <summary>The writer most recently rented, which lets go of the caller's array.</summary>
        public void ReturnWriter(GrowableArrayWriter sink)
        {
            // Nested writes are rare and their arrays often short-lived: not worth keeping.
            sink.ReleaseArray();
            mWritersInUse--;
        }
    }
}
