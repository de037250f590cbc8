using QorNetClient;

namespace Launch.Net;

/// <summary>
/// The game's own switches, given to the player after "--": <c>--net-mode AUTO_KCP_TCP|AUTO_QUIC_TCP|TCP|KCP|QUIC</c>.
/// </summary>
public sealed record GameOptions(DpMode NetMode)
{
    public const string kSeparator = "--";

    public static GameOptions Default { get; } = new(DpMode.AUTO_KCP_TCP);

    /// <summary>The options after the first "--" of the command line; an unknown switch or mode is an error.</summary>
    public static GameOptions Parse(IReadOnlyList<string> commandLine)
    {
        int start = commandLine.ToList().IndexOf(kSeparator);
        var options = Default;
        if (start < 0)
            return options;
        for (int i = start + 1; i < commandLine.Count; i++)
        {
            if (commandLine[i] != "--net-mode" || i + 1 >= commandLine.Count)
                throw new ArgumentException($"unknown game option {commandLine[i]}; the game takes --net-mode {string.Join("|", Enum.GetNames<DpMode>())}");
            var mode = commandLine[++i];
            if (!Enum.TryParse<DpMode>(mode, ignoreCase: true, out var netMode) || !Enum.IsDefined(netMode) || int.TryParse(mode, out _))
                throw new ArgumentException($"unknown net mode {mode}; one of {string.Join(", ", Enum.GetNames<DpMode>())}");
            options = options with { NetMode = netMode };
        }

        return options;
    }
}
