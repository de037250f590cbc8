/*
 * Lets a message be a member of another one by handing it to the installed root serializer, which
 * also identifies its concrete type. The writer and reader forms go straight to the root when it
 * is an IMessagePackRootSerializer. Otherwise they bridge to the array forms, through a rented
 * array when writing and the reader's remaining bytes when reading. Every read ends in a cast to
 * T.
 */
using System.Buffers;
using System.Runtime.InteropServices;
using MessagePack;
using MessagePack.Formatters;

namespace QFrameCore;

/// <summary>Formatter of a message nested inside another one: written in the root's self-describing form.</summary>
public sealed class BaseSerializable<T> : IMessagePackFormatter<T> where T : IQSerializable
{
    private const int NESTED_BUFFER_SIZE = 4096;

    public int Serialize(ref byte[] bytes, int offset, T value, IFormatterResolver resolver)
        => Root.Serialize(ref bytes, offset, value, resolver);

    /// <summary>An absent message reads as absent for a class type; a struct type needs a message.</summary>
    public T Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize)
        => Cast(Root.Deserialize(bytes, offset, resolver, out readSize));

    public void Serialize(ref MessagePackWriter writer, T value, MessagePackSerializerOptions options)
    {
        if (Root is IMessagePackRootSerializer writerRoot)
        {
            writerRoot.Serialize(ref writer, value, options);
            return;
        }

        var rented = ArrayPool<byte>.Shared.Rent(NESTED_BUFFER_SIZE);
        try
        {
            // The root may replace the array with a larger one, so it works on a second variable
            // and the rented array itself still goes back to the pool.
            var bytes = rented;
            int count = Serialize(ref bytes, 0, value, options.Resolver);
            writer.WriteRaw(bytes.AsSpan(0, count));
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public T Deserialize(ref MessagePackReader reader, MessagePackSerializerOptions options)
    {
        if (Root is IMessagePackRootSerializer writerRoot)
        {
            // Counts one nesting level and throws beyond the allowed depth; the decrement after
            // the read restores the level for sibling values.
            options.Security.DepthStep(ref reader);
            var read = writerRoot.Deserialize(ref reader, options);
            reader.Depth--;
            return Cast(read);
        }

        var rest = reader.Sequence.Slice(reader.Position);
        byte[] array;
        int offset;
        int end;
        if (rest.IsSingleSegment && MemoryMarshal.TryGetArray(rest.First, out var segment))
        {
            array = segment.Array!;
            offset = segment.Offset;
            // An index into the array, not a length: offset 10 with 20 bytes left gives 30.
            end = segment.Offset + segment.Count;
        }
        else
        {
            array = rest.ToArray();
            offset = 0;
            end = array.Length;
        }

        options.Security.DepthStep(ref reader);
        T message;
        int readSize;
        using (MessagePackArrays.EnterBound(array, end, reader.Depth))
        {
            message = Deserialize(array, offset, options.Resolver, out readSize);
        }

        reader.Depth--;
        // The array form never moves this reader, so it must skip the bytes consumed before the
        // next member is read.
        reader.ReadRaw(readSize);
        return message;
    }

    private static T Cast(IQSerializable? message) => message switch
    {
        T typed => typed,
        null when default(T) == null => default!,
        _ => throw new InvalidCastException($"{message?.GetType().FullName ?? "nothing"} read where {typeof(T).FullName} was expected"),
    };

    private static IRootSerializer Root
        => MPSerializer.Root ?? throw MPSerializer.NoRoot();
}
