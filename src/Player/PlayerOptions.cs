/*
 * Turns the command line into an immutable options record in one left-to-right pass. Parse starts
 * from defaults and copies the record at each recognised option, so a repeated option keeps its
 * last value. It returns either options or an error text, and callers test Options for null to
 * tell which.
 */
namespace Player;

/// <summary>
/// The player's command line: <c>--app-root DIR --headless --frames N --screenshot FILE</c>, or <c>--help</c>; after
/// "--" the game's own options, which the player leaves to the hot-update code.
/// </summary>
internal sealed record PlayerOptions(string? AppRoot, bool Headless, int? Frames, string? Screenshot, bool Help = false)
{
    public const string GameOptionsSeparator = "--";

    public const string Usage = """
        usage: QFramePlayer [--app-root DIR] [--headless] [--frames N] [--screenshot FILE] [-- game options]
          --app-root DIR     the app folder to run (default: the app folder beside the player)
          --headless         draw nothing, even when a display answers (without one it runs headless anyway)
          --frames N         quit after N frames
          --screenshot FILE  write frame N, or the last frame before an earlier quit, as a PNG (needs a window)
          -h, --help         print this help
          -- ...             the rest is the game's own options
        Exit code 0, or 1 when the boot ended early or the screenshot could not be written, 2 for bad arguments.
        """;

    /// <summary>The options, or the reason the arguments make none.</summary>
    public static (PlayerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new PlayerOptions(null, false, null, null);
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // What follows the separator is not read here, so an unknown name there is no error.
            if (name == GameOptionsSeparator)
                break;
            // Help returns at once and leaves later arguments unchecked, while a bad argument
            // before it is reported instead.
            if (name is "--help" or "-h")
                return (options with { Help = true }, null);
            if (name == "--headless")
            {
                options = options with { Headless = true };
                continue;
            }
            // Unknown names are refused before a value is looked for, which leaves only
            // --screenshot for the default case below.
            if (name is not ("--app-root" or "--frames" or "--screenshot"))
                return (null, $"unknown option {name}");
            if (i + 1 >= args.Count)
                return (null, $"{name} needs a value");
            // Moves i onto the value so the loop resumes after it: with "--frames 5 --headless", i
            // goes from 0 to 1 here and to 2 at the next turn.
            var value = args[++i];
            switch (name)
            {
                case "--app-root":
                    if (!Directory.Exists(value))
                        return (null, $"app folder not found: {value}");
                    options = options with { AppRoot = Path.GetFullPath(value) };
                    break;
                case "--frames":
                    // Text, zero, negatives and numbers too large for an int all fail here.
                    if (!int.TryParse(value, out var frames) || frames <= 0)
                        return (null, $"--frames needs a positive whole number, not {value}");
                    options = options with { Frames = frames };
                    break;
                default:
                    options = options with { Screenshot = Path.GetFullPath(value) };
                    break;
            }
        }
        return (options, null);
    }
}
