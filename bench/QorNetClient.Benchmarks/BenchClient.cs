namespace QorNetClient.Benchmarks;

/// <summary>One connected client of a benchmark, however it reaches the game server.</summary>
public interface IBenchClient : IDisposable
{
    /// <summary>Sends one-way messages; returns once the server has counted them all.</summary>
    void SendMessages(int count, byte[] body);

    /// <summary>Has the server push messages; returns once all were delivered to the caller.</summary>
    void ReceivePushes(int count, byte[] body);

    /// <summary>One request and its reply.</summary>
    void RoundTrip();
}
