namespace GameProtocol;

/// <summary>The four kinds of client frame the server tells apart.</summary>
public enum ClientFrameKind
{
    /// <summary>A ping on the heartbeat handle; the server answers with a heartbeat reply.</summary>
    HeartBeat,

    /// <summary>The KCP client's first word, so the server learns of the session at once.</summary>
    Hello,

    /// <summary>An RPC: the server answers with a reply carrying the request's session.</summary>
    Request,

    /// <summary>A one-way message.</summary>
    Message,
}
