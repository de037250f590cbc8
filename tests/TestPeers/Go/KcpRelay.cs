using System.Globalization;

namespace TestPeers.Go;

/// <summary>
/// The Go relay over the independent KCP library (plain mode: no encryption, no FEC): accepts KCP sessions on a
/// loopback UDP port and relays each session's bytes to a TCP port on loopback, optionally dropping a share of the
/// UDP datagrams in both directions.
/// </summary>
public static class KcpRelay
{
    public static GoPeerProcess Start(int targetTcpPort, double loss = 0, int seed = 1) =>
        GoPeerProcess.Start(GoPrograms.Build("kcprelay"),
            "-listen", "127.0.0.1:0",
            "-target", "127.0.0.1:" + targetTcpPort.ToString(CultureInfo.InvariantCulture),
            "-loss", loss.ToString(CultureInfo.InvariantCulture),
            "-seed", seed.ToString(CultureInfo.InvariantCulture));
}
