using System.Globalization;

namespace GameProtocol;

/// <summary>
/// The Go relay over the independent KCP library (plain mode: no encryption, no FEC): accepts KCP sessions on a
/// loopback UDP port and relays each session's bytes to a TCP port on loopback, optionally dropping a share of the
/// UDP datagrams in both directions.
/// </summary>
public static class KcpRelay
{
    /// <param name="udpPort">0 for an ephemeral port.</param>
    public static GoPeerProcess Start(int targetTcpPort, double loss = 0, int seed = 1, int udpPort = 0) =>
        GoPeerProcess.Start(GoPrograms.Build("kcprelay"),
            "-listen", "127.0.0.1:" + udpPort.ToString(CultureInfo.InvariantCulture),
            "-target", "127.0.0.1:" + targetTcpPort.ToString(CultureInfo.InvariantCulture),
            "-loss", loss.ToString(CultureInfo.InvariantCulture),
            "-seed", seed.ToString(CultureInfo.InvariantCulture));
}
