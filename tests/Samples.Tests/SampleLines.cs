/*
 * Holds the texts that tests look for in a sample run's output, and the check that they come in a
 * given order. Several texts stop before a port, number or time that can differ between runs, so
 * they match by their fixed start. Tests first wait for such texts on a running SampleRun, then
 * pass the captured output to InOrder.
 */
namespace Samples.Tests;

/// <summary>Lines the sample run prints, as the tests look for them.</summary>
public static class SampleLines
{
    public const string UpdateDone = "[Boot.PackageUpdater] Update Packages Done.";
    public const string LaunchStarted = "[Launch.Launcher] Launch started";
    public const string BothPhases = "[Launch.Launcher] Tables: both phases parsed";
    public const string SplashGone = "[Launch.Launcher] Splash faded out";
    public const string LoggedIn = "Net: logged in as sample-player, player id ";
    public const string FirstPlayer = LoggedIn + "10001";
    public const string Pinged = "Net: ping #1 answered, round trip ";
    public const string AnyPush = "Net: push #";
    public const string Disconnected = "Net: state disconnected";
    public const string Reconnecting = "Net: state reconnecting, attempt ";

    public static string ConnectedOver(string transport) => $"Net: connected over {transport} to 127.0.0.1:";

    /// <summary>The values the sample's tables hold, the newer settings being the CDN's.</summary>
    public static readonly string[] Tables =
    [
        "Table GameSettings (JSON): Title \"QFrame Sample Game\", ContentVersion 1.0.1",
        "Table Tips (CSV): 3 rows, #1 \"Tables travel in the Launch package and update with it.\"",
        "Table Items (keyed CSV): 4 rows, [2] Iron Sword 120 gold",
        "Table LevelRewards (double-keyed CSV): 6 rows, [2,3] 45 gold",
        "Table Heroes (catalog): 3 files, Warrior/120 Mage/80 Archer/95",
        "Table Quests (packed catalog): 2 files, Slimes/50 Bridge/75",
    ];

    /// <summary>Each line is there, after the one before it.</summary>
    public static void InOrder(string output, IEnumerable<string> lines)
    {
        var at = 0;
        foreach (var line in lines)
        {
            // The comparison is ordinal, so culture plays no part, and unrelated output may stand
            // between two matches.
            var found = output.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"\"{line}\" missing after position {at}. Output:\n{output}");
            // The next search begins past the whole match, so a text listed twice needs two
            // occurrences. With the lines "ab" and "b", the output "ab" fails, because the second
            // search starts at 2.
            at = found + line.Length;
        }
    }
}
