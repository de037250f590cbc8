namespace GameProtocol;

/// <summary>How the QUIC relay treats its connections.</summary>
/// <param name="Certificates">What the relay presents; <see cref="DevCertificates.Shared"/> when absent.</param>
/// <param name="Alpn">The application protocol the relay accepts; <see cref="QuicRelay.Alpn"/> when absent.</param>
/// <param name="IdleTimeout">The idle time-out the relay asks for; 30 s when absent.</param>
/// <param name="Loss">Share of the UDP datagrams dropped in each direction.</param>
/// <param name="Reorder">Share of the relay's datagrams sent after the next one.</param>
/// <param name="Seed">Seed of the loss and the reordering.</param>
/// <param name="LibraryDefaults">Leave the QUIC library at its defaults (idle time-out, flow-control windows, stream limits).</param>
public sealed record QuicRelaySettings(
    DevCertificates? Certificates = null,
    string? Alpn = null,
    TimeSpan? IdleTimeout = null,
    double Loss = 0,
    double Reorder = 0,
    int Seed = 1,
    bool LibraryDefaults = false);
