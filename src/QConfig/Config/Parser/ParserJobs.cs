namespace QConfig.Parser;

/// <summary>The canonical request-and-job of one file, shared by every table parser.</summary>
internal static class ParserJobs
{
    public static ConfigRequest Queue(ConfigManager manager, string file, bool loadAsync, Action<object?>? callback,
        LoadDelegate load, ParseDelegate parse, PostParseDelegate? postParse)
    {
        var request = new ConfigRequest();
        if (callback != null)
            request.Finished += callback;
        manager.AddJob(ConfigParseJobFactory.Create(request, file, loadAsync, load, parse, postParse));
        return request;
    }

    public static ConfigRequest<R> QueueTyped<R>(ConfigManager manager, string file, bool loadAsync, Action<R>? callback,
        LoadDelegate load, ParseDelegate<R> parse, PostParseDelegate<R>? postParse)
    {
        var request = new ConfigRequest<R>();
        if (callback != null)
            request.Finished += callback;
        manager.AddJob(ConfigParseJobFactory.Create(request, file, loadAsync, load, parse, postParse));
        return request;
    }

    /// <summary>Parse step of a load-only request: the loaded data is the result.</summary>
    public static void PassThrough(ConfigRequestBase request, object? data) => request.EndParsing(data);

    public static bool Joins(ParsePhase phase, ParsePhase declared) => (phase & declared) != 0;

    public static string Text(object? data) =>
        data as string ?? throw new InvalidCastException($"配置数据必须是文本: {data?.GetType().FullName ?? "null"}");

    /// <summary>A table read through a fresh generated deserializer, used for this parse alone.</summary>
    public static R Stream<R, D>(object? data) where D : CsvDeserializerBase<R>, new()
    {
        var deserializer = new D();
        deserializer.Deserialize(data!);
        return deserializer.Result;
    }
}
