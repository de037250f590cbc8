namespace QConfig;

/// <summary>A request bound to the load, parse and post steps of a parser.</summary>
public interface IConfigParseJob
{
    /// <summary>The path given at creation, before the manager's path rewrite.</summary>
    string File { get; }

    ConfigRequestBase Request { get; }

    bool LoadAsync { get; }

    void Load(ConfigManager manager);

    void Parse();

    void PostParse();
}
