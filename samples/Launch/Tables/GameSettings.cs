using QConfig;
using QConfig.Parser;

namespace Launch.Tables;

/// <summary>The JSON table of the game's own settings.</summary>
[Config("GameSettings.json", typeof(JsonParser<>), ParsePhase.Launch)]
public sealed class GameSettings : IConfig
{
    public string Title = "";

    /// <summary>The content version the tables were published at; a package update brings a newer one.</summary>
    public string ContentVersion = "";

    public string Account = "";

    public float PingIntervalSeconds = 1;
}
