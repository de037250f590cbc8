using System.Globalization;

namespace GameProtocol;

/// <summary>
/// The Go relay over the independent QUIC library: accepts QUIC connections on a loopback UDP port with a test
/// certificate and relays the first stream of each to a TCP port on loopback.
/// </summary>
public static class QuicRelay
{
    /// <summary>The application protocol the relay accepts, the one our QUIC library asks for.</summary>
    public const string Alpn = "qornet/1";

    /// <param name="udpPort">0 for an ephemeral port.</param>
    public static GoPeerProcess Start(int udpPort, int targetTcpPort, DevCertificates certificates) =>
        GoPeerProcess.Start(GoPrograms.Build("quicrelay"),
            "-listen", "127.0.0.1:" + udpPort.ToString(CultureInfo.InvariantCulture),
            "-target", "127.0.0.1:" + targetTcpPort.ToString(CultureInfo.InvariantCulture),
            "-cert", certificates.CertificateFile,
            "-key", certificates.KeyFile,
            "-alpn", Alpn);
}
