namespace QorNetClient.Benchmarks;

/// <summary>
/// What carries the frames: a plain socket loop that does no work per message (the floor), the same socket
/// with the least work a client must do (the fair anchor), or the client over a native transport.
/// </summary>
public enum BenchTransport
{
    Raw,
    Fair,
    Tcp,
    Kcp,
    Quic,
}
