namespace QConfig.Parser;

/// <summary>Re-parses one child of a packed catalog on the calling thread.</summary>
public static class PackedCatalogParserHelper
{
    /// <summary>
    /// Runs the single-child request with asynchronous parsing off and waits for it, so its load, the
    /// on-demand reads and PostParse all run here; refused while a phase is parsing. The calling thread
    /// must be one on which the file loader may read synchronously.
    /// </summary>
    public static void ReloadChildFile<T, C>(PackedCatalogParser<T, C> parser, string file) where C : PackedCatalogCache<T>, new()
    {
        var manager = parser.ConfigManager;
        using var scope = new SyncParseScope(manager);
        manager.Wait(parser.ReloadChildFile(file));
    }
}
