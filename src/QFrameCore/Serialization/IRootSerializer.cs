using MessagePack;
using MessagePack.Formatters;

namespace QFrameCore;

/// <summary>
/// Writes and reads any message together with what identifies its type; supplied by the hot-update code.
/// Implementations build on <see cref="MessagePackArrays"/> and must allow a serialization and a
/// deserialization to run at the same time on different threads.
/// </summary>
public interface IRootSerializer
{
    /// <summary>Formatters of the game's message types, consulted first.</summary>
    IReadOnlyList<IMessagePackFormatter> GetFormatters();

    /// <summary>Resolvers consulted after the formatters, in this order.</summary>
    IReadOnlyList<IFormatterResolver> GetResolvers();

    /// <summary>
    /// Writes the message at <paramref name="offset"/> and returns the bytes written; may replace the
    /// array by a larger one holding the bytes before <paramref name="offset"/> unchanged.
    /// </summary>
    int Serialize(ref byte[] bytes, int offset, IQSerializable? message, IFormatterResolver resolver);

    /// <summary>Reads one message of whatever type the bytes at <paramref name="offset"/> say.</summary>
    IQSerializable? Deserialize(byte[] bytes, int offset, IFormatterResolver resolver, out int readSize);
}
