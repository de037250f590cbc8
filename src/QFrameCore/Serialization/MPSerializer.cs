using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Resolvers;

namespace QFrameCore;

/// <summary>Process-wide front over the hot-update code's root serializer, with a reusable buffer per thread.</summary>
public static class MPSerializer
{
    public static readonly ArraySegment<byte> Empty = new([]);

    private static volatile IRootSerializer? sRoot;
    private static volatile IMessagePackRootSerializer? sWriterRoot;
    private static volatile MessagePackSerializerOptions? sOptions;
    private static volatile bool sUsed;

    public static IRootSerializer? Root => sRoot;

    /// <summary>The default resolver of <see cref="Setup"/> with the untrusted-data security that bodies are read with.</summary>
    public static MessagePackSerializerOptions? Options => sOptions;

    /// <summary>Installs the root and its resolver as the serializer's default; only before the first serialization.</summary>
    public static void Setup(IRootSerializer root)
    {
        ArgumentNullException.ThrowIfNull(root);

        // The library takes a new default resolver silently at any time; messages already made with the
        // old one would no longer match.
        if (sUsed)
        {
            throw new InvalidOperationException("MPSerializer.Setup after the first serialization: the default resolver can only be set before first use");
        }

        var formatters = root.GetFormatters();
        var resolvers = root.GetResolvers();
        var resolver = CompositeResolver.Create(formatters, resolvers);
        var standard = MessagePackSerializerOptions.Standard.WithResolver(resolver);
        MessagePackSerializer.DefaultOptions = standard;
        sOptions = standard.WithSecurity(MessagePackSecurity.UntrustedData);
        sWriterRoot = root as IMessagePackRootSerializer;
        sRoot = root;
    }

    internal static void ResetForTests()
    {
        sRoot = null;
        sWriterRoot = null;
        sOptions = null;
        sUsed = false;
        MessagePackSerializer.DefaultOptions = MessagePackSerializerOptions.Standard;
    }

    /// <summary>The message's bytes in the calling thread's buffer, valid until its next serialization.</summary>
    public static ArraySegment<byte> SerializeUnsafe(IQSerializable? message)
    {
        var buffer = InternalMemoryPool.GetBuffer();
        int count = Serialize(ref buffer, 0, message);
        return count == 0 ? Empty : new ArraySegment<byte>(buffer, 0, count);
    }

    public static int Serialize(ref byte[] buffer, int offset, IQSerializable? message)
    {
        // Set up together with the root and the options: one read tells which form the root offers.
        var writerRoot = sWriterRoot;
        if (writerRoot == null)
        {
            return RootInUse(out var arrayOptions).Serialize(ref buffer, offset, message, arrayOptions.Resolver);
        }

        // The root writes straight into the caller's array through one writer.
        return MessagePackArrays.Write(ref buffer, offset, message, OptionsInUse(), new RootWrite(writerRoot));
    }

    public static IQSerializable? Deserialize(ArraySegment<byte> segment) => Deserialize(segment, out _);

    /// <summary>Reads one message; reads stop at the end of the segment.</summary>
    public static IQSerializable? Deserialize(ArraySegment<byte> segment, out int readSize)
    {
        var writerRoot = sWriterRoot;
        var array = segment.Array;
        if (writerRoot != null && array != null)
        {
            // The reader over the segment is the bound.
            var reader = new MessagePackReader(new ReadOnlyMemory<byte>(array, segment.Offset, segment.Count));
            var message = writerRoot.Deserialize(ref reader, OptionsInUse());
            readSize = (int)reader.Consumed;
            return message;
        }

        var root = RootInUse(out var options);
        array = segment.Array ?? throw new ArgumentException("segment without array", nameof(segment));
        using (MessagePackArrays.EnterBound(array, segment.Offset + segment.Count, 0))
        {
            return root.Deserialize(array, segment.Offset, options.Resolver, out readSize);
        }
    }

    private static IRootSerializer RootInUse(out MessagePackSerializerOptions options)
    {
        var root = sRoot ?? throw NoRoot();
        options = OptionsInUse();
        return root;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static MessagePackSerializerOptions OptionsInUse()
    {
        var options = sOptions ?? throw NoRoot();
        // Written once: a store per call would keep the line of these statics busy on every thread.
        if (!sUsed)
        {
            sUsed = true;
        }

        return options;
    }

    internal static InvalidOperationException NoRoot() => new("MPSerializer used before Setup: no root serializer");

    private readonly struct RootWrite(IMessagePackRootSerializer root) : MessagePackArrays.IWrite<IQSerializable?>
    {
        public void Write(ref MessagePackWriter writer, IQSerializable? value, MessagePackSerializerOptions options)
            => root.Serialize(ref writer, value, options);
    }

    internal static class InternalMemoryPool
    {
        public const int PREFER_BUF_SIZE = 65536;

        // Named as the layer's contract names it.
#pragma warning disable IDE1006
        [ThreadStatic]
        private static byte[]? buffer;
#pragma warning restore IDE1006

        public static byte[] GetBuffer()
        {
            var current = buffer;
            if (current == null || current.Length != PREFER_BUF_SIZE)
            {
                buffer = current = new byte[PREFER_BUF_SIZE];
            }

            return current;
        }
    }
}
