namespace QorNetClient.Benchmarks;

/// <summary>What carries the frames: a plain socket loop (the anchor) or the client over a native transport.</summary>
public enum BenchTransport
{
    Raw,
    Tcp,
    Kcp,
    Quic,
}
