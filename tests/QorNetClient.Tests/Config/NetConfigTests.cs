/*
 * Pins the defaults of a fresh config and the numbers of the transport modes, so that a change to
 * either is noticed.
 */
namespace QorNetClient.Tests.Config;

public class NetConfigTests
{
    [Fact]
    public void Fresh_config_has_the_defaults()
    {
        var cfg = new NetConfig();

        Assert.Equal("qornetwork", cfg.name);
        Assert.Equal("127.0.0.1", cfg.ip);
        Assert.Equal(8888, cfg.port);
        Assert.Equal(DpMode.TCP, cfg.dpMode);
        Assert.Equal(10f, cfg.connectTimeOut);
        Assert.Equal(65536, cfg.receiveBufferSize);
        Assert.Equal(1200, cfg.kcpMTU);
        Assert.Equal(20, cfg.kcpInterval);
        Assert.Equal(0, cfg.fecDataShards);
        Assert.Equal(0, cfg.fecParityShards);
        Assert.True(cfg.enableHeartBeat);
        // The heartbeat tests that pass no config of their own count on this 1 second idle time
        // and the 12 second timeout below.
        Assert.Equal(1f, cfg.heartBeatWhenIdle);
        Assert.Equal(12f, cfg.heartBeatTimeOut);
        Assert.Equal(int.MaxValue, cfg.pureHeartBeatMaxCount);
        Assert.Equal(100_000, cfg.maxQueuedMessages);
        Assert.Equal("", cfg.quicCaFile);
        Assert.Equal("", cfg.quicServerName);
    }

    /// <summary>
    /// The numbers are compared in a fixed order, so inserting or reordering a mode without
    /// explicit values would fail here.
    /// </summary>
    [Fact]
    public void Modes_have_their_numbers()
        => Assert.Equal(new[] { 0, 1, 2, 3, 4 },
            new[] { DpMode.TCP, DpMode.KCP, DpMode.QUIC, DpMode.AUTO_KCP_TCP, DpMode.AUTO_QUIC_TCP }.Select(m => (int)m));
}
