namespace QConfig.Parser;

/// <summary>
/// Reads one file of any format through a user deserializer <typeparamref name="D"/> and keeps the
/// config of whichever parse reached its post step last, in-memory parses included.
/// </summary>
public class CustomDataParser<T, U, D> : RawParser<T, U>, IParseSingleFromMemory
    where T : IConfig where D : ICustomDataDeserializer<T>, new()
{
    private ConfigHolder<T>? stored;
    private D deserializer = default!;

    /// <summary>The config stored by the last post step; the default of T before the first.</summary>
    protected T config => ConfigHolder<T>.Read(ref stored);

    public override void Initialize(ConfigManager manager)
    {
        base.Initialize(manager);
        deserializer = new D();
    }

    public object? ParseSingleFromMemory(object data)
    {
        var parsed = deserializer.Deserialize(data);
        PostParse(parsed);
        return parsed;
    }

    protected override bool IsBinary => deserializer.IsBinary;

    protected override void PostParse(T cfg)
    {
        base.PostParse(cfg);
        ConfigHolder<T>.Publish(ref stored, cfg);
    }

    protected override void ParseFile(ConfigRequestBase request, object? data) => request.EndParsing(deserializer.Deserialize(data!));
}
