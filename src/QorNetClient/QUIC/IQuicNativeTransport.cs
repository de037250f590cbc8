namespace QorNetClient.QUIC;

/// <summary>The entry points of "asio_quic_client": the common ones and ours that says whom the connection trusts.</summary>
internal interface IQuicNativeTransport : INativeTransport
{
    /// <summary>
    /// Between create and connect. A null or empty <paramref name="caFile"/> trusts the system's store; a null or
    /// empty <paramref name="serverName"/> means the certificate must name the host connected to.
    /// </summary>
    void SetTls(int nativeHandle, string? caFile, string? serverName);
}
