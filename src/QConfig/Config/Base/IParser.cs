namespace QConfig;

/// <summary>A table parser as the configuration manager registers, asks and post-parses it.</summary>
public interface IParser
{
    void Initialize(ConfigManager manager);

    /// <summary>Starts this parser's work for <paramref name="phase"/>; none when it does not take part.</summary>
    ConfigRequest? Parse(ParsePhase phase, bool loadAsync = true);

    /// <summary>
    /// Starts this parser's work for <paramref name="phase"/>. When it returns true,
    /// <paramref name="callback"/> runs exactly once when the work has ended, whether it succeeded or not.
    /// </summary>
    bool Parse(ParsePhase phase, Action<object?>? callback, bool loadAsync = true);

    void Validate();

    void PostParse();

    int GetProcessWeight();
}
