namespace Launch.Net;

/// <summary>What the network panel shows, as the game last saw it.</summary>
public sealed record NetworkPanelState
{
    public string Transport { get; init; } = "-";

    public string State { get; init; } = "starting";

    public string Address { get; init; } = "-";

    public double? RoundTripMilliseconds { get; init; }

    public int RoundTrips { get; init; }

    public int Pushes { get; init; }

    public string LastPush { get; init; } = "";

    public long? PlayerId { get; init; }

    public int Reconnects { get; init; }
}
