namespace QorNetClient;

/// <summary>Where <see cref="NetFrame.Read"/> hands each frame it takes, on the transport event thread.</summary>
public interface INetFrameSink
{
    /// <summary>A complete frame with its body read.</summary>
    void OnMessage(NetCore.NetMessage message);

    /// <summary>After <see cref="OnMessage"/> of a frame whose whole tag word is <see cref="NetCore.MT_HEARTBEAT"/>.</summary>
    void OnHeartBeatReply();

    /// <summary>After <see cref="OnMessage"/> of any other frame signed as a reply.</summary>
    void OnReply();
}
