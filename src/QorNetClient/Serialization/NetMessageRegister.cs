/*
 * Puts a null-and-empty rule in front of the one serializer that all transports of the process
 * share. A null body becomes zero bytes and zero bytes become null again without touching the
 * serializer, so messages without a body work before SetupSerializer is called.
 */
namespace QorNetClient;

/// <summary>Process-wide holder of the installed message-body serializer.</summary>
public sealed class NetMessageRegister
{
    public static readonly ArraySegment<byte> sEmpty = new([]);

    public static NetMessageRegister Instance { get; } = new();

    /// <summary>
    /// Volatile, so a serializer installed on one thread is seen, fully built, by a thread that
    /// reads it afterwards.
    /// </summary>
    private volatile INetMessageSerializer? mSerializer;

    private NetMessageRegister()
    {
    }

    public INetMessageSerializer? Serializer => mSerializer;

    /// <summary>Replaces the installed serializer; meant for set-up, before connecting.</summary>
    public void SetupSerializer(INetMessageSerializer serializer)
    {
        ArgumentNullException.ThrowIfNull(serializer);
        mSerializer = serializer;
    }

    internal void ResetForTests() => mSerializer = null;

    public ArraySegment<byte> Serialize(int msgType, object? data)
        => data == null ? sEmpty : Installed().Serialize(msgType, data);

    /// <summary>
    /// Zero means nothing was written, and a null body leaves the buffer reference as it was.
    /// </summary>
    public int Serialize(ref byte[] buffer, int offset, int msgType, object? data)
        => data == null ? 0 : Installed().Serialize(ref buffer, offset, msgType, data);

    public object? Deserialize(int msgType, ArraySegment<byte> segment)
        => segment.Count > 0 ? Installed().Deserialize(msgType, segment) : null;

    private INetMessageSerializer Installed()
        => mSerializer ?? throw new InvalidOperationException("no message body serializer installed: call NetMessageRegister.SetupSerializer before sending or receiving bodies");
}
