namespace QorNetClient
{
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

        /// <summary>Drains the message queue on the calling thread.</summary>
        void Update();

        void Destroy();
    }
}
