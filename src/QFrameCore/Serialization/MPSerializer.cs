using System.Runtime.CompilerServices;
using MessagePack;
using MessagePack.Resolvers;

namespace QFrameCore;

/// <summary>Process-wide front over the hot-update code's root serializer, with a reusable buffer per thread.</summary>
public static class MPSerializer
{
    public static readonly ArraySegment<byte> Empty = new([]);

    // What Setup installed, and the same once a serialization used it: the calls read one field, and
    // Setup can tell whether it came too late.
    private static volatile Installed? sSetUp;
    private static volatile Installed? sInUse;

    public static IRootSerializer? Root => sSetUp?.Root;

    /// <summary>The default resolver of <see cref="Setup"/> with the untrusted-data security that bodies are read with.</summary>
    public static MessagePackSerializerOptions? Options => sSetUp?.Options;

    /// <summary>Installs the root and its resolver as the serializer's default; only before the first serialization.</summary>
    public static void Setup(IRootSerializer root)
    {
        ArgumentNullException.ThrowIfNull(root);

        // The library takes a new default resolver silently at any time; messages already made with the
        // old one would no longer match.
        if (sInUse != null)
        {
            throw new InvalidOperationException("MPSerializer.Setup after the first serialization: the default resolver can only be set before first use");
        }

        var formatters = root.GetFormatters();
        var resolvers = root.GetResolvers();
        var resolver = CompositeResolver.Create(formatters, resolvers);
        var standard = MessagePackSerializerOptions.Standard.WithResolver(resolver);
        MessagePackSerializer.DefaultOptions = standard;
        sSetUp = new Installed(root, standard.WithSecurity(MessagePackSecurity.UntrustedData));
    }

    internal static void ResetForTests()
    {
        sSetUp = null;
        sInUse = null;
        StackOwnedWriter.ResetForTests();
        MessagePackSerializer.DefaultOptions = MessagePackSerializerOptions.Standard;
    }

    /// <summary>The message's bytes in the calling thread's buffer, valid until its next serialization.</summary>
    public static ArraySegment<byte> SerializeUnsafe(IQSerializable? message)
    {
        var buffer = InternalMemoryPool.GetBuffer();
        int count = Serialize(ref buffer, 0, message);
        return count == 0 ? Empty : new ArraySegment<byte>(buffer, 0, count);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static int Serialize(ref byte[] buffer, int offset, IQSerializable? message)
    {
        var installed = sInUse ?? FirstUse();
        var writerRoot = installed.WriterRoot;
        if (writerRoot == null)
        {
            return SerializeThroughArray(installed, ref buffer, offset, message);
        }

        // The root writes straight into the caller's array through one writer.
        return MessagePackArrays.Write(ref buffer, offset, message, installed.Options, new RootWrite(writerRoot));
    }

    public static IQSerializable? Deserialize(ArraySegment<byte> segment) => Deserialize(segment, out _);

    /// <summary>Reads one message; reads stop at the end of the segment.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static IQSerializable? Deserialize(ArraySegment<byte> segment, out int readSize)
    {
        var installed = sInUse ?? FirstUse();
        var writerRoot = installed.WriterRoot;
        var array = segment.Array;
        if (writerRoot == null || array == null)
        {
            return DeserializeThroughArray(installed, segment, out readSize);
        }

        // The reader over the segment is the bound.
        var reader = new MessagePackReader(new ReadOnlyMemory<byte>(array, segment.Offset, segment.Count));
        var message = writerRoot.Deserialize(ref reader, installed.Options);
        readSize = (int)reader.Consumed;
        return message;
    }

    // The paths below are rare; out of line, they keep the frame of every send and receive small.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static Installed FirstUse()
    {
        var installed = sSetUp ?? throw NoRoot();
        sInUse = installed;
        return installed;
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int SerializeThroughArray(Installed installed, ref byte[] buffer, int offset, IQSerializable? message)
        => installed.Root.Serialize(ref buffer, offset, message, installed.Options.Resolver);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IQSerializable? DeserializeThroughArray(Installed installed, ArraySegment<byte> segment, out int readSize)
    {
        var array = segment.Array ?? throw new ArgumentException("segment without array", nameof(segment));
        using (MessagePackArrays.EnterBound(array, segment.Offset + segment.Count, 0))
        {
            return installed.Root.Deserialize(array, segment.Offset, installed.Options.Resolver, out readSize);
        }
    }

    internal static InvalidOperationException NoRoot() => new("MPSerializer used before Setup: no root serializer");

    private sealed class Installed(IRootSerializer root, MessagePackSerializerOptions options)
    {
        public IRootSerializer Root { get; } = root;

        /// <summary>The root's writer and reader forms, when it has them.</summary>
        public IMessagePackRootSerializer? WriterRoot { get; } = root as IMessagePackRootSerializer;

        public MessagePackSerializerOptions Options { get; } = options;
    }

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
