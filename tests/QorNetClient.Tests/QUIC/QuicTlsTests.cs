using GameProtocol;
using QorNetClient.Tests.Client;
using QorNetClient.Tests.EndToEnd;

namespace QorNetClient.Tests.QUIC;

/// <summary>Whom a QUIC connection trusts: the server certificate is verified before the connection counts as up.</summary>
[Collection(NetStaticsCollection.Name)]
public sealed class QuicTlsTests
{
    [Theory]
    [InlineData("another authority", "The certificate issuer is unknown.")]
    [InlineData("another host name", "The name in the certificate does not match the expected.")]
    [InlineData("the system's store", "The certificate issuer is unknown.")]
    public async Task AnUntrustedServerCertificateFailsTheConnectionWithALogLine(string trust, string reason)
    {
        await using var live = LiveConnection.Start("quic", c =>
        {
            switch (trust)
            {
                case "another authority":
                    c.quicCaFile = DevCertificates.Make("127.0.0.1", "localhost").CaFile;
                    break;
                case "another host name":
                    c.quicServerName = "game.example";
                    break;
                default:
                    c.quicCaFile = "";
                    break;
            }
        });

        live.Connect();
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.Equal(0, live.ConnectCallbacks);
        Assert.False(live.Net.Connected);
        var line = Assert.Single(live.Log.ErrorMessages(), l => l.Contains("server certificate rejected", StringComparison.Ordinal));
        Assert.StartsWith("asio_quic_client: connection ", line, StringComparison.Ordinal);
        Assert.Contains(reason, line, StringComparison.Ordinal);
        // The handshake never completed, so the relay never reached the game server.
        Assert.Equal(0, live.Server.ConnectionsAccepted);
    }

    [Fact]
    public async Task AHostNameTheCertificateCarriesIsAcceptedAtAnAddress()
    {
        await using var live = LiveConnection.Start("quic", c => c.quicServerName = "localhost");

        live.ConnectAndWait();

        Assert.Equal("127.0.0.1", live.Config.ip);
        Assert.Empty(live.Log.ErrorMessages());
    }

    [Fact]
    public async Task AnUnreadableCaFileFailsTheConnectionWithALogLine()
    {
        string missing = Path.Combine(DevCertificates.Shared.Folder, "missing.pem");
        await using var live = LiveConnection.Start("quic", c => c.quicCaFile = missing);

        live.Connect();
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.Equal(0, live.ConnectCallbacks);
        Assert.Contains(live.Log.ErrorMessages(), l => l.StartsWith("asio_quic_client: connection ", StringComparison.Ordinal)
            && l.Contains("no certificate read from CA file " + missing, StringComparison.Ordinal));
    }

    [Fact]
    public void TheBridgeTellsTheLibraryWhomToTrustBetweenCreateAndConnect()
    {
        using var fake = new FakeNativeClient("quic", new NetConfig { name = "fake", quicCaFile = "/etc/game/ca.pem", quicServerName = "game.example" });

        fake.Client.Connect("10.0.0.1", 4433);

        Assert.Equal(["create 1 4096 0 0", "tls 1 /etc/game/ca.pem game.example", "connect 1 10.0.0.1:4433"],
            fake.Native.Calls.Where(c => !c.StartsWith("runner", StringComparison.Ordinal) && c != "log"));
    }
}
