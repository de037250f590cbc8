namespace GameProtocol;

/// <summary>How the KCP relay treats its sessions.</summary>
/// <param name="Loss">Share of the UDP datagrams dropped in each direction.</param>
/// <param name="Seed">Seed of the loss.</param>
/// <param name="LibraryDefaults">Leave sessions at the KCP library's defaults (windows of 32 segments, normal mode) instead of the fast settings.</param>
public sealed record KcpRelaySettings(double Loss = 0, int Seed = 1, bool LibraryDefaults = false);
