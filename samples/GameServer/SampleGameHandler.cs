/*
 * Turns each client frame into at most one answer frame, written to the buffer the caller passes
 * in. OnFrame sorts frames by kind: a heartbeat is answered at once, while a request is
 * deserialized, handed to Answer and its reply serialized under a tag made from the request's
 * session. The player id counter is the only state.
 */
using System.Buffers;
using GameProtocol;
using Launch.Net.Messages;
using QFrameCore;

namespace SampleGameServer;

/// <summary>The sample game's server side: heartbeat replies, login and ping by RPC; the notices go out from <see cref="Program"/>.</summary>
internal sealed class SampleGameHandler : IGameHandler
{
    private const int kUnknownRequest = 404;
    private const long kFirstPlayerId = 10001;

    /// <summary>
    /// Holds the id the next login gets; it lives in memory, so numbering restarts with the
    /// process.
    /// </summary>
    private long mNextPlayerId = kFirstPlayerId;

    public void OnFrame(GameServerConnection connection, int handle, int tag, int session, ReadOnlySpan<byte> body, IBufferWriter<byte> answers)
    {
        switch (GameFrames.Kind(handle, tag))
        {
            case ClientFrameKind.HeartBeat:
                GameFrames.AppendServer(answers, GameFrames.HeartBeatReplyTag, 0, []);
                break;
            case ClientFrameKind.Request:
                var reply = Answer(MPSerializer.Deserialize(new ArraySegment<byte>(body.ToArray())));
                // A null reply becomes error 404 with an empty body, so the caller still hears
                // back; otherwise the error is 0.
                GameFrames.AppendServer(answers, GameFrames.ReplyTag(session), reply == null ? kUnknownRequest : 0,
                    reply == null ? [] : MPSerializer.SerializeUnsafe(reply));
                break;
        }
    }

    public void OnProtocolError(GameServerConnection connection) => Console.WriteLine("GameServer: a client broke the protocol; its connection ends");

    public void OnConnected(GameServerConnection connection) => Console.WriteLine("GameServer: a client connected");

    public void OnDisconnected(GameServerConnection connection) => Console.WriteLine("GameServer: a client left");

    private IQSerializable? Answer(IQSerializable? request)
    {
        switch (request)
        {
            case LoginRequest login:
                // Increment returns the new value, so one is taken off: the first login gets 10001
                // and leaves 10002. Being atomic, it gives overlapping logins different ids.
                var playerId = Interlocked.Increment(ref mNextPlayerId) - 1;
                Console.WriteLine($"GameServer: {login.Account} logged in as player {playerId}");
                return new LoginReply { PlayerId = playerId, Welcome = $"Welcome, {login.Account}" };
            case PingRequest ping:
                return new PingReply { Sequence = ping.Sequence, ServerTime = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() };
            // A null request lands here too, as does a message type that clients do not send as a
            // call.
            default:
                return null;
        }
    }
}
