using System.Buffers;

namespace GameProtocol;

/// <summary>What a game server does with the frames of its connections; called on each connection's reader.</summary>
public interface IGameHandler
{
    /// <summary>One client frame. Answers appended to <paramref name="answers"/> are written after the frames of the same read.</summary>
    void OnFrame(GameServerConnection connection, int handle, int tag, int session, ReadOnlySpan<byte> body, IBufferWriter<byte> answers);

    /// <summary>A frame broke the protocol (wrong magic); the connection ends after this.</summary>
    void OnProtocolError(GameServerConnection connection)
    {
    }

    void OnConnected(GameServerConnection connection)
    {
    }

    void OnDisconnected(GameServerConnection connection)
    {
    }
}
