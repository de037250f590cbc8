using System.Runtime.CompilerServices;
using MessagePack;

namespace QFrameCore
{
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

        [ThreadStatic]
        private static Stack<GrowableArrayWriter>? sWriters;

        [ThreadStatic]
        private static byte[]? sBoundArray;

        [ThreadStatic]
        private static int sBoundEnd;

        [ThreadStatic]
        private static int sDepth;

        /// <summary>Writes at <paramref name="offset"/>; the array may be replaced by a larger one. Returns the count.</summary>
        public static int Write<T>(ref byte[] bytes, int offset, T value, IFormatterResolver resolver, WriteValue<T> write)
        {
            var writers = sWriters ??= new Stack<GrowableArrayWriter>();
            var sink = writers.Count > 0 ? writers.Pop() : new GrowableArrayWriter();
            try
            {
                sink.Reset(bytes, offset);
                var writer = new MessagePackWriter(sink);
                write(ref writer, value, OptionsFor(resolver));
                writer.Flush();
                bytes = sink.Buffer;
                return sink.Written;
            }
            finally
            {
                sink.Reset([], 0);
                writers.Push(sink);
            }
        }

        /// <summary>Reads one value at <paramref name="offset"/>; <paramref name="readSize"/> is the count of bytes read.</summary>
        public static T Read<T>(byte[] bytes, int offset, IFormatterResolver resolver, ReadValue<T> read, out int readSize)
        {
            int end = ReferenceEquals(bytes, sBoundArray) ? sBoundEnd : bytes.Length;
            ArgumentOutOfRangeException.ThrowIfNegative(offset);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(offset, end);
            var reader = new MessagePackReader(new ReadOnlyMemory<byte>(bytes, offset, end - offset)) { Depth = sDepth };
            T value = read(ref reader, OptionsFor(resolver));
            readSize = (int)reader.Consumed;
            return value;
        }

        /// <summary>Until disposed, reads from <paramref name="array"/> on this thread stop at <paramref name="end"/>.</summary>
        internal static ReadBound EnterBound(byte[] array, int end, int depth)
        {
            var saved = new ReadBound(sBoundArray, sBoundEnd, sDepth);
            sBoundArray = array;
            sBoundEnd = end;
            sDepth = depth;
            return saved;
        }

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

        internal readonly struct ReadBound : IDisposable
        {
            private readonly byte[]? mArray;
            private readonly int mEnd;
            private readonly int mDepth;

            public ReadBound(byte[]? array, int end, int depth)
            {
                mArray = array;
                mEnd = end;
                mDepth = depth;
            }

            public void Dispose()
            {
                sBoundArray = mArray;
                sBoundEnd = mEnd;
                sDepth = mDepth;
            }
        }
    }
}
