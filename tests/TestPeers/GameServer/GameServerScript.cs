namespace TestPeers.GameServer;

/// <summary>How the game server answers; replaced as a whole, read per frame.</summary>
public sealed record GameServerScript
{
    public bool AnswerPings { get; init; } = true;

    public bool AnswerRequests { get; init; } = true;

    /// <summary>The session word of every reply: the error code the client's callback gets.</summary>
    public int ReplyErrorCode { get; init; }

    /// <summary>Sends every one-way message back as a server message of the same type, session and body.</summary>
    public bool EchoMessages { get; init; }

    /// <summary>Reads and records, answers nothing.</summary>
    public bool Silent { get; init; }
}
