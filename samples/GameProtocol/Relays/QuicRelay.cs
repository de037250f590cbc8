using System.Globalization;

namespace GameProtocol;

/// <summary>
/// The Go relay over the independent QUIC library: accepts QUIC connections on a loopback UDP port with a test
/// certificate and relays the first stream of each to a TCP port on loopback, optionally losing and reordering
/// datagrams.
/// </summary>
public static class QuicRelay
{
    /// <summary>The application protocol the relay accepts, the one our QUIC library asks for.</summary>
    public const string Alpn = "qornet/1";

    /// <param name="udpPort">0 for an ephemeral port.</param>
    public static GoPeerProcess Start(int udpPort, int targetTcpPort, QuicRelaySettings? settings = null)
    {
        settings ??= new QuicRelaySettings();
        var certificates = settings.Certificates ?? DevCertificates.Shared;
        List<string> arguments =
        [
            "-listen", "127.0.0.1:" + udpPort.ToString(CultureInfo.InvariantCulture),
            "-target", "127.0.0.1:" + targetTcpPort.ToString(CultureInfo.InvariantCulture),
            "-cert", certificates.CertificateFile,
            "-key", certificates.KeyFile,
            "-alpn", settings.Alpn ?? Alpn,
            "-idle", ((int)(settings.IdleTimeout ?? TimeSpan.FromSeconds(30)).TotalMilliseconds).ToString(CultureInfo.InvariantCulture) + "ms",
            "-loss", settings.Loss.ToString(CultureInfo.InvariantCulture),
            "-reorder", settings.Reorder.ToString(CultureInfo.InvariantCulture),
            "-seed", settings.Seed.ToString(CultureInfo.InvariantCulture),
        ];
        if (settings.LibraryDefaults)
        {
            arguments.Add("-defaults");
        }

        return GoPeerProcess.Start(GoPrograms.Build("quicrelay"), [.. arguments]);
    }
}
