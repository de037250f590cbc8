/*
 * Reads the command line as pairs of name and value, starting from defaults and replacing one
 * property per pair. Parse returns either options or an error text, with the other null, and stops
 * at the first bad pair. When an option is repeated, the last one wins.
 */
using System.Globalization;
using GameProtocol;

namespace SampleGameServer;

/// <summary>The command line: <c>[--port N] [--udp kcp|quic|silent|none] [--push-interval SECONDS]</c>.</summary>
internal sealed record ServerOptions(int Port, UdpService Udp, TimeSpan PushInterval)
{
    public const string Usage = "usage: GameServer [--port N] [--udp kcp|quic|silent|none] [--push-interval SECONDS]";

    public static (ServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var options = new ServerOptions(0, UdpService.Kcp, TimeSpan.FromSeconds(2));
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count)
                return (null, $"{args[i]} needs a value");
            var value = args[i + 1];
            switch (args[i])
            {
                // NumberStyles.None refuses signs and spaces, so -1 fails as 70000 does. A failed
                // guard falls to the default case, which reports the name with its value.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535:
                    options = options with { Port = port };
                    break;
                // Enum.TryParse also accepts numbers; the int check keeps "1" from passing as Kcp.
                case "--udp" when Enum.TryParse<UdpService>(value, ignoreCase: true, out var udp) && !int.TryParse(value, out _):
                    options = options with { Udp = udp };
                    break;
                case "--push-interval" when double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds > 0:
                    options = options with { PushInterval = TimeSpan.FromSeconds(seconds) };
                    break;
                default:
                    return (null, $"bad option {args[i]} {value}");
            }
        }
        return (options, null);
    }
}
