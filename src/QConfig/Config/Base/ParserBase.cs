namespace QConfig;

/// <summary>Turns <see cref="IParser"/> into the one hook <see cref="ParseInternal"/>.</summary>
public abstract class ParserBase : IParser
{
    protected ConfigManager configManager = null!;

    public ConfigManager ConfigManager => configManager;

    public virtual void Initialize(ConfigManager manager) => configManager = manager;

    public ConfigRequest? Parse(ParsePhase phase, bool loadAsync = true) => ParseInternal(phase, null, loadAsync);

    public bool Parse(ParsePhase phase, Action<object?>? callback, bool loadAsync = true) =>
        ParseInternal(phase, callback, loadAsync) != null;

    public virtual void Validate()
    {
    }

    public virtual void PostParse()
    {
    }

    public virtual int GetProcessWeight() => 1;

    /// <summary>Starts the work for <paramref name="phase"/> and returns its request, or none when not taking part.</summary>
    protected abstract ConfigRequest? ParseInternal(ParsePhase phase, Action<object?>? callback, bool loadAsync);
}
