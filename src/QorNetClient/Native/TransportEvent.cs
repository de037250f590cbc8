namespace QorNetClient;

/// <summary>Event codes of a native connection as the client reads them.</summary>
public enum TransportEvent
{
    TE_CONNECTED = 0,
    TE_DISCONNECTED = 1,
    TE_DATA = 2,
    TE_TIMER = 5,
}
