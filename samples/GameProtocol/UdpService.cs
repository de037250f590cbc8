namespace GameProtocol;

/// <summary>What a game server offers on the UDP port of the same number as its TCP port.</summary>
public enum UdpService
{
    None,

    /// <summary>KCP through the Go relay over the independent KCP library.</summary>
    Kcp,

    /// <summary>QUIC through the Go relay over the independent QUIC library.</summary>
    Quic,

    /// <summary>The port is bound and never answers: a KCP or QUIC client there hears nothing.</summary>
    Silent,
}
