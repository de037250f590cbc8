using QConfig.Tests.Harness;

namespace QConfig.Tests.Parser;

/// <summary>Shortcuts over <see cref="ConfigHarness"/> for driving one parser through a real manager.</summary>
public static class ParserHarness
{
    public const string Root = "Tables";

    /// <summary>A harness whose manager parses inline (or on <paramref name="threads"/> workers) under <see cref="Root"/>.</summary>
    public static ConfigHarness Start(int threads = 0)
    {
        var harness = new ConfigHarness();
        harness.Manager.Initialize(Root, supportAsyncParsing: threads > 0, threadCount: threads);
        return harness;
    }

    public static void AddFile(this ConfigHarness harness, string path, string text) =>
        harness.Loader.Add(Root + "/" + path, text);

    public static T Registered<T>(this ConfigHarness harness) where T : class, IParser, new()
    {
        harness.Manager.RegisterType<T>();
        return harness.Manager.GetParser<T>() ?? throw new InvalidOperationException("not registered: " + typeof(T));
    }

    public static void RunPhase(this ConfigHarness harness, ParsePhase phase) => harness.Run(harness.Manager.Parse(phase));

    /// <summary>Steps frames until the request has finished.</summary>
    public static T Finished<T>(this ConfigHarness harness, T request) where T : ConfigRequestBase
    {
        harness.StepUntil(() => !request.IsPending);
        return request;
    }

    /// <summary>The exception logged with "解析配置文件失败: " + the path of <paramref name="file"/>.</summary>
    public static Exception ParseFailure(this ConfigHarness harness, string file) =>
        Assert.Single(harness.Logged.Entries, e => e.Text == "解析配置文件失败: " + Root + "/" + file).Exception!;

    /// <summary>The exception with which registering <typeparamref name="T"/> failed.</summary>
    public static Exception RegistrationFailure<T>(this ConfigHarness harness) where T : IParser, new()
    {
        harness.Manager.RegisterType<T>();
        Assert.Null(harness.Manager.GetParser(typeof(T)));
        return Assert.Single(harness.Logged.Entries, e => e.Text == "解析器注册失败: " + typeof(T)).Exception!;
    }
}
