/*
 * Turns the command line into checked options for the server's start-up. Parse reads name and
 * value pairs, checks the required ones, fills gaps from the assembly's metadata and returns
 * either options or an error text, the other being null. Paths given as options become absolute.
 */
using System.Globalization;
using System.Reflection;

namespace DevServer;

/// <summary>
/// The command line: <c>--out DIR --game-server HOST:PORT [--port N] [--quic-ca FILE] [--signing-key FILE] [--content DIR ...]
/// [--update-content DIR ...]</c>. Without a signing key the packages are signed with the builds' development key.
/// </summary>
internal sealed record DevServerOptions(
    string OutFolder,
    string GameServerHost,
    int GameServerPort,
    int Port,
    string? QuicCaFile,
    string SigningKeyFile,
    bool IsDevelopmentKey,
    IReadOnlyList<string> Content,
    IReadOnlyList<string> UpdateContent)
{
    public const string Usage =
        "usage: DevServer --out DIR --game-server HOST:PORT [--port N] [--quic-ca FILE] [--signing-key FILE] [--content DIR ...] [--update-content DIR ...]";

    public static (DevServerOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        string? outFolder = null, gameServer = null, quicCa = null, signingKey = null;
        var port = 0;
        var content = new List<string>();
        var updateContent = new List<string>();
        // Whatever follows a name is its value, even another option name. A repeated single option
        // keeps its last value, while the content options add up in order.
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count)
                return (null, $"{args[i]} needs a value");
            var value = args[i + 1];
            switch (args[i])
            {
                case "--out": outFolder = Path.GetFullPath(value); break;
                case "--game-server": gameServer = value; break;
                case "--quic-ca": quicCa = Path.GetFullPath(value); break;
                case "--signing-key": signingKey = Path.GetFullPath(value); break;
                case "--content": content.Add(Path.GetFullPath(value)); break;
                case "--update-content": updateContent.Add(Path.GetFullPath(value)); break;
                // Digits only, so "-1" or "70000" fails the guard and falls to the default error.
                // Zero, also the value when omitted, lets the system choose a free port.
                case "--port" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port <= 65535: break;
                default: return (null, $"bad option {args[i]} {value}");
            }
        }
        if (outFolder == null || gameServer == null)
            return (null, "--out and --game-server are needed");
        // Splitting at the last colon keeps colons in the host: "::1:7000" gives "::1" and 7000. A
        // missing colon (-1) or empty host (0) is refused.
        var colon = gameServer.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(gameServer[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var gamePort) || gamePort is 0 or > 65535)
            return (null, $"--game-server needs HOST:PORT, not {gameServer}");
        if (quicCa != null && !File.Exists(quicCa))
            return (null, $"certificate authority file not found: {quicCa}");
        if (signingKey != null && !File.Exists(signingKey))
            return (null, $"signing key not found: {signingKey}");
        // One --content replaces both default folders, not just one.
        if (content.Count == 0)
            content.AddRange([Metadata("QFrameSampleContent"), Metadata("QFrameHotUpdateContent")]);
        if (updateContent.Count == 0)
            updateContent.Add(Metadata("QFrameSampleUpdateContent"));
        var missing = content.Concat(updateContent).FirstOrDefault(folder => !Directory.Exists(folder));
        if (missing != null)
            return (null, $"content folder not found: {missing}");
        // The default key's path is not checked for existence, because the caller creates that
        // file if missing; a key named by option must exist.
        return (new DevServerOptions(outFolder, gameServer[..colon], gamePort, port, quicCa,
            signingKey ?? Metadata("QFrameDevelopmentSigningKey"), signingKey == null, content, updateContent), null);
    }

    /// <summary>
    /// Single throws when the key is absent or doubled, so a build without these attributes fails
    /// with an exception, not an error text.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(DevServerOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
