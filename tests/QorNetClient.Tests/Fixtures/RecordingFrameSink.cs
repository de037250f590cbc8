namespace QorNetClient.Tests;

/// <summary>Keeps what the frame reader hands over, in order; "H" marks a heartbeat reply, "R" a reply.</summary>
public sealed class RecordingFrameSink : INetFrameSink
{
    public List<NetCore.NetMessage> Messages { get; } = [];

    public List<string> Signals { get; } = [];

    public void OnMessage(NetCore.NetMessage message) => Messages.Add(message);

    public void OnHeartBeatReply() => Signals.Add("H");

    public void OnReply() => Signals.Add("R");
}
