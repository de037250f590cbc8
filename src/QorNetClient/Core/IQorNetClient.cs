namespace QorNetClient;

/// <summary>What the facade, the heartbeat and the RPC table need of a transport client.</summary>
public interface IQorNetClient
{
    /// <summary>The client's queue of messages for the main thread; none after <see cref="Destroy"/>.</summary>
    NetMessageQueue? MessageQueue { get; }

    bool IsConnected { get; }

    void Connect(string ip, int port);

    /// <summary>Destroys the native connection, keeping the listener handle.</summary>
    void Disconnect();

    void Send(int handle, int msgTagType, int msgSession, object? data);

    /// <summary>
    /// A one-way message that may wait, gathered with others, until the next <see cref="Update"/>; a
    /// <see cref="Send"/> or a full gathering sends it sooner, always in order.
    /// </summary>
    void SendGathered(int handle, int msgTagType, int msgSession, object? data) => Send(handle, msgTagType, msgSession, data);

    /// <summary>Drains the message queue on the calling thread, then sends what was gathered.</summary>
    void Update();

    void Destroy();
}
