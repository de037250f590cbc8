namespace QorNetClient;

/// <summary>Transport modes; the two automatic ones try KCP or QUIC first and fall back to TCP.</summary>
public enum DpMode
{
    TCP = 0,
    KCP = 1,
    QUIC = 2,
    AUTO_KCP_TCP = 3,
    AUTO_QUIC_TCP = 4,
}
