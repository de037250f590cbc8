namespace QorNetClient;

/// <summary>Settings of one server connection; every reader reads the fields at the moment of use.</summary>
[Serializable]
public class NetConfig
{
    public string name = "qornetwork";
    public string ip = "127.0.0.1";
    public int port = 8888;
    public DpMode dpMode = DpMode.TCP;

    /// <summary>Seconds.</summary>
    public float connectTimeOut = 10;

    /// <summary>Bytes; rounded up to a receive-buffer size class.</summary>
    public int receiveBufferSize = 65536;

    public int kcpMTU = 1200;
    public int kcpInterval = 20;

    // Carried for a forward-error-correction setting of the KCP transport; nothing reads them yet.
    public int fecDataShards;
    public int fecParityShards;

    public bool enableHeartBeat = true;

    /// <summary>Seconds of silence before a ping.</summary>
    public float heartBeatWhenIdle = 1;

    /// <summary>Seconds.</summary>
    public float heartBeatTimeOut = 12;

    /// <summary>int.MaxValue means no limit.</summary>
    public int pureHeartBeatMaxCount = int.MaxValue;

    /// <summary>Received messages that may wait for <c>Update</c>; a connection whose queue holds more ends.</summary>
    public int maxQueuedMessages = 100_000;

    /// <summary>QUIC: PEM file of the authorities the server certificate must chain to; empty trusts the system's store.</summary>
    public string quicCaFile = "";

    /// <summary>QUIC: the name (or address) the server certificate must carry; empty means <see cref="ip"/>.</summary>
    public string quicServerName = "";
}
