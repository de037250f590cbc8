namespace QorNetClient;

/// <summary>Why a native connection ended, as its <see cref="TransportEvent.TE_DISCONNECTED"/> event tells in its offset.</summary>
public enum TransportEndCause
{
    TEC_OTHER = 0,

    /// <summary>The TLS handshake or its set-up failed: the server's certificate or protocol was refused, or the authorities to trust could not be read.</summary>
    TEC_TLS = 1,
}
