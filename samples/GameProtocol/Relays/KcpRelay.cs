using System.Globalization;

namespace GameProtocol;

/// <summary>
/// The Go relay over the independent KCP library (plain mode: no encryption, no FEC): accepts KCP sessions on a
/// loopback UDP port and relays each session's bytes to a TCP port on loopback, optionally dropping a share of the
/// UDP datagrams in both directions.
/// </summary>
public static class KcpRelay
{
    /// <param name="listenUdpPort">0 lets the relay pick a free port.</param>
    public static GoPeerProcess Start(int targetTcpPort, KcpRelaySettings? settings = null, int listenUdpPort = 0)
    {
        settings ??= new KcpRelaySettings();
        List<string> arguments =
        [
            "-listen", "127.0.0.1:" + listenUdpPort.ToString(CultureInfo.InvariantCulture),
            "-target", "127.0.0.1:" + targetTcpPort.ToString(CultureInfo.InvariantCulture),
            "-loss", settings.Loss.ToString(CultureInfo.InvariantCulture),
            "-seed", settings.Seed.ToString(CultureInfo.InvariantCulture),
        ];
        if (settings.LibraryDefaults)
        {
            arguments.Add("-defaults");
        }

        return GoPeerProcess.Start(GoPrograms.Build("kcprelay"), [.. arguments]);
    }
}
