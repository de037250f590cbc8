/*
 * Runs live QUIC connections against a relay whose certificate, or the client's idea of whom to
 * trust, is varied, and checks both the outcome and the log line that explains it. Most tests
 * follow one path: configure a LiveConnection, call Connect, Pump until a callback shows the
 * result, then read the counters and the log. A refused certificate closes a plain QUIC
 * connection, while in the automatic mode it only ends the trial and TCP takes over. The last test
 * needs no server and checks the order of library calls on a fake.
 */
using GameProtocol;
using QorNetClient.Tests.Client;
using QorNetClient.Tests.EndToEnd;

namespace QorNetClient.Tests.QUIC;

/// <summary>Whom a QUIC connection trusts: the server certificate is verified before the connection counts as up.</summary>
[Collection(StaticsCollection.Name)]
public sealed class QuicTlsTests
{
    /// <summary>
    /// Each row spoils one thing and expects the library's own words for it, so a rejection for the
    /// wrong reason fails the test.
    /// </summary>
    [Theory]
    [InlineData("another authority", "The certificate issuer is unknown.")]
    [InlineData("another host name", "The name in the certificate does not match the expected.")]
    [InlineData("the system's store", "The certificate issuer is unknown.")]
    [InlineData("an expired certificate", "The certificate chain uses expired certificate.")]
    public async Task An_untrusted_server_certificate_fails_the_connection_with_a_log_line(string trust, string reason)
    {
        // Made for one row only; in the others null leaves the relay its usual certificate.
        var expired = trust == "an expired certificate" ? DevCertificates.MakeExpired("127.0.0.1", "localhost") : null;
        await using var live = LiveConnection.Start("quic", c =>
        {
            switch (trust)
            {
                case "another authority":
                    c.quicCaFile = DevCertificates.Make("127.0.0.1", "localhost").CaFile;
                    break;
                case "another host name":
                    // The CA setting is left alone, so the issuer is still known and only the name
                    // can fail.
                    c.quicServerName = "game.example";
                    break;
                case "an expired certificate":
                    // The client trusts the authority of the very certificate the relay presents,
                    // which leaves the expiry as the only ground for rejection.
                    c.quicCaFile = expired!.CaFile;
                    break;
                default:
                    c.quicCaFile = "";
                    break;
            }
        }, quicRelay: new QuicRelaySettings(Certificates: expired));

        live.Connect();
        // A failed connection is reported through the close listener, so that is the event to wait
        // for; the connect callback must stay silent.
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
    public async Task A_server_that_refuses_the_application_protocol_fails_the_connection_with_a_log_line_that_says_so()
    {
        await using var live = LiveConnection.Start("quic", quicRelay: new QuicRelaySettings(Alpn: "other/1"));

        live.Connect();
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.Equal(0, live.ConnectCallbacks);
        var line = Assert.Single(live.Log.ErrorMessages(), l => l.StartsWith("asio_quic_client: connection ", StringComparison.Ordinal));
        // QUIC reports a TLS alert as 0x100 plus the alert number: 256 + 120 = 376, where 120 is
        // the alert for no common application protocol.
        Assert.EndsWith("closed by the server, code 376 (TLS alert 120: No supported application protocol could be negotiated): "
            + "the server does not speak qornet/1", line, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_trial_refused_for_its_certificate_falls_back_to_tcp_with_an_error_line_that_says_so()
    {
        await using var live = LiveConnection.Start("quic", c =>
        {
            c.dpMode = DpMode.AUTO_QUIC_TCP;
            // The relay's certificate comes from a different authority, so the QUIC trial fails
            // while plain TCP to the same server still works.
            c.quicCaFile = DevCertificates.Make("127.0.0.1").CaFile;
        });

        live.Connect();
        // The callback count alone is not enough; the connection must also be up at that moment.
        live.Pump(() => live.ConnectCallbacks > 0 && live.Net.Connected, "the TCP connect");

        Assert.True(live.Logged("live: xcp test failed, fallback to connect tcp"));
        // The fallback carries no certificate check, so it must be reported as an error and not
        // only as the info line above.
        Assert.Contains(live.Log.ErrorMessages(), l => l.StartsWith("live: the trial ended because TLS was refused", StringComparison.Ordinal)
            && l.EndsWith("without any certificate check", StringComparison.Ordinal));
        Assert.Equal(0, live.Net.GetCurrentWorkingMode());
    }

    [Fact]
    public async Task A_trial_that_fails_for_another_reason_falls_back_without_an_error_line()
    {
        // Started for tcp, so no QUIC relay answers and the trial fails without any certificate
        // having been judged.
        await using var live = LiveConnection.Start("tcp", c =>
        {
            c.dpMode = DpMode.AUTO_QUIC_TCP;
            c.connectTimeOut = 30;
        });

        live.Connect();
        live.Pump(() => live.ConnectCallbacks > 0 && live.Net.Connected, "the TCP connect");

        Assert.True(live.Logged("live: xcp test failed, fallback to connect tcp"));
        Assert.DoesNotContain(live.Log.ErrorMessages(), l => l.Contains("TLS", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_host_name_the_certificate_carries_is_accepted_at_an_address()
    {
        await using var live = LiveConnection.Start("quic", c => c.quicServerName = "localhost");

        live.ConnectAndWait();

        Assert.Equal("127.0.0.1", live.Config.ip);
        Assert.Empty(live.Log.ErrorMessages());
    }

    [Fact]
    public async Task An_unreadable_CaFile_fails_the_connection_with_a_log_line()
    {
        // The folder exists but the file does not, so reading it is what fails, and the log line
        // must carry the full path.
        string missing = Path.Combine(DevCertificates.Shared.Folder, "missing.pem");
        await using var live = LiveConnection.Start("quic", c => c.quicCaFile = missing);

        live.Connect();
        live.Pump(() => live.Closes.Count > 0, "the close listener");

        Assert.Equal(0, live.ConnectCallbacks);
        Assert.Contains(live.Log.ErrorMessages(), l => l.StartsWith("asio_quic_client: connection ", StringComparison.Ordinal)
            && l.Contains("no certificate read from CA file " + missing, StringComparison.Ordinal));
    }

    [Fact]
    public void The_bridge_tells_the_library_whom_to_trust_between_create_and_connect()
    {
        using var fake = new FakeNativeClient("quic", new NetConfig { name = "fake", quicCaFile = "/etc/game/ca.pem", quicServerName = "game.example" });

        fake.Client.Connect("10.0.0.1", 4433);

        // The tls call needs the handle that create gives and must precede connect, which starts
        // the handshake. Runner and log calls are filtered out because they belong to the shared
        // runner.
        Assert.Equal(["create 1 4096 0 0", "tls 1 /etc/game/ca.pem game.example", "connect 1 10.0.0.1:4433"],
            fake.Native.Calls.Where(c => !c.StartsWith("runner", StringComparison.Ordinal) && c != "log"));
    }
}
