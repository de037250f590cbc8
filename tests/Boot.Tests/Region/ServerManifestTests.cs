/*
 * Follows a server directory from client_config.json to the chosen server: the mirror URLs are
 * read from the file, the mirrors are raced for the document, the build's entry is taken from it
 * and TryGetServer picks a server. A test writes the config into its temporary folder and starts
 * the engine on that same folder. FastText then runs the race alone, while Fetch runs the whole
 * path. The captured engine log tells failures that stay silent from those that are reported.
 */
using Boot.Tests.AssetPackage;
using Engine;
using GameProtocol;
using TestPeers.Http;
using TestPeers.Tcp;

namespace Boot.Tests.Region;

/// <summary>
/// Mirrors are started before the engine: once it runs, awaits on the test thread resume only in stepped
/// frames, so each test declares its servers first and the engine last (disposed first).
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class ServerManifestTests : IDisposable
{
    private const string DirectoryPath = "/servers.json";
    private readonly TempFolder _root = new();
    /// <summary>
    /// xUnit creates a new instance for each test case, so the captured lines belong to that case
    /// alone and can be compared as a whole.
    /// </summary>
    private readonly EngineLogCapture _engineLog = new();

    public void Dispose()
    {
        _engineLog.Dispose();
        _root.Dispose();
    }

    private EngineScope StartEngine() => new(_root.Path);

    /// <summary>
    /// Null leaves the config folder without a file, which is the missing-file case; an empty
    /// string writes an empty file.
    /// </summary>
    private void WriteClientConfig(string? text)
    {
        Directory.CreateDirectory(Path.Combine(_root.Path, "config"));
        if (text != null)
            File.WriteAllText(Path.Combine(_root.Path, "config", "client_config.json"), text);
    }

    private void UseMirrors(params string[] baseUrls) =>
        WriteClientConfig(Newtonsoft.Json.JsonConvert.SerializeObject(
            new ClientConfigManifest { ServerListUrls = baseUrls.Select(url => url + DirectoryPath).ToList() }));

    /// <summary>
    /// Despite its name, GetFastUrl yields the text of the directory document, not a URL; empty
    /// text means no document was obtained.
    /// </summary>
    private static string FastText(EngineScope engine, CancellationToken token = default) =>
        engine.Run(() => ServerManifest.GetFastUrl(token));

    /// <summary>
    /// The default build "7" matches the key used in the directory documents below.
    /// </summary>
    private static ServerManifest? Fetch(EngineScope engine, string buildVersion = "7") =>
        engine.Run(() => ServerManifest.FetchAsync(buildVersion, CancellationToken.None));

    private static async Task<LoopbackHttpServer> DirectoryServer(string document)
    {
        var server = await LoopbackHttpServer.StartAsync();
        server.Map(DirectoryPath, document);
        return server;
    }

    /// <summary>A mirror that takes the request and never answers.</summary>
    private static LoopbackTcpServer StalledMirror() => LoopbackTcpServer.Start(TcpBehaviours.Silent);

    private static string UrlOf(LoopbackTcpServer server) => "http://127.0.0.1:" + server.Port;

    /// <summary>
    /// The rows go from no file, through an empty file and lists without a usable URL, to broken
    /// JSON. Even the broken JSON is not logged, unlike a broken directory document.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("null")]
    [InlineData("""{ "ServerListUrls": [] }""")]
    [InlineData("""{ "ServerListUrls": [null] }""")]
    [InlineData("""{ "ServerListUrls": ["not a url"] }""")]
    [InlineData("{ not json")]
    public void A_missing_or_unusable_mirror_list_yields_the_empty_text_silently(string? clientConfig)
    {
        WriteClientConfig(clientConfig);
        using var engine = StartEngine();
        Assert.Equal("", FastText(engine));
        Assert.Null(Fetch(engine));
        Assert.Empty(_engineLog.Lines);
    }

    [Fact]
    public async Task The_first_mirror_to_end_decides_even_when_it_failed()
    {
        await using var failing = await LoopbackHttpServer.StartAsync();
        failing.ForcedStatus = 503;
        await using var slow = await DirectoryServer("""{ "default": { "Name": "s" } }""");
        slow.Delay = TimeSpan.FromMilliseconds(300);
        // The slow mirror is listed first, so its place in the list can't be what decides the
        // race.
        UseMirrors(slow.BaseUrl, failing.BaseUrl);
        using var engine = StartEngine();

        // The 503 ends about 300 ms before the good answer and settles the race, so the result is
        // empty although a working mirror exists.
        Assert.Equal("", FastText(engine));
        Assert.Equal(1, failing.CountRequests(DirectoryPath));
        // One request to each mirror shows that both were asked, and that the failure brought no
        // second attempt.
        Assert.Equal(1, slow.CountRequests(DirectoryPath));
    }

    [Fact]
    public async Task A_slower_mirror_failing_after_the_race_leaves_no_unobserved_failure()
    {
        await using var answering = await DirectoryServer("""{ "default": { "Name": "s" } }""");
        await using var failing = await LoopbackHttpServer.StartAsync();
        failing.ForcedStatus = 503;
        // The delay makes this failure arrive after the other mirror has already won.
        failing.Delay = TimeSpan.FromMilliseconds(200);
        UseMirrors(answering.BaseUrl, failing.BaseUrl);
        var unobserved = new List<Exception>();
        void OnUnobserved(object? sender, UnobservedTaskExceptionEventArgs args)
        {
            // The event is process-wide and is raised on the finalizer thread, hence the lock and
            // the filter for this test's 503.
            lock (unobserved)
                unobserved.AddRange(args.Exception.InnerExceptions.Where(e => e.Message.Contains(" 503 ", StringComparison.Ordinal)));
        }

        TaskScheduler.UnobservedTaskException += OnUnobserved;
        try
        {
            using var engine = StartEngine();
            Assert.NotEqual("", FastText(engine));
            // Frames let the losing request end; collections bring out any failure left unobserved.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // The time limit leaves ample room for the 200 ms delay; the loop ends early once a
            // failure has been caught.
            while (watch.Elapsed < TimeSpan.FromSeconds(1.5) && unobserved.Count == 0)
            {
                engine.Loop.Step();
                GC.Collect();
                GC.WaitForPendingFinalizers();
                Thread.Sleep(20);
            }
            // Without this the empty list below would prove nothing, since the failing mirror
            // might never have been asked.
            Assert.Equal(1, failing.CountRequests(DirectoryPath));
        }
        finally
        {
            // A handler left on this static event would outlive the test.
            TaskScheduler.UnobservedTaskException -= OnUnobserved;
        }
        Assert.Empty(unobserved);
    }

    [Fact]
    public async Task A_stalled_mirror_loses_to_the_next_one_that_answers()
    {
        await using var stalled = StalledMirror();
        await using var answering = await DirectoryServer("""{ "default": { "Name": "answered" } }""");
        UseMirrors(UrlOf(stalled), answering.BaseUrl);
        using var engine = StartEngine();

        Assert.Equal("""{ "default": { "Name": "answered" } }""", FastText(engine));
        Assert.True(Fetch(engine)!.TryGetServer(out var server));
        Assert.Equal("answered", server.Name);
        // FastText and Fetch each ran a race of their own, so the stalled mirror gets two
        // connections. They are accepted on another thread, so the count may lag and is waited
        // for.
        Assert.True(SpinWait.SpinUntil(() => stalled.Accepted == 2, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public async Task Cancelling_ends_the_wait_with_the_empty_text()
    {
        await using var stalled = StalledMirror();
        UseMirrors(UrlOf(stalled));
        using var engine = StartEngine();
        using var cancel = new CancellationTokenSource();
        // Started without running it to its end, so that the token can be cancelled while the
        // mirror still holds the request.
        var fetch = ServerManifest.GetFastUrl(cancel.Token);
        engine.Loop.Step();
        cancel.Cancel();
        engine.RunTask(fetch);
        // The task has already ended, so this await needs no further frames. Cancelling gives the
        // empty text instead of throwing.
        Assert.Equal("", await fetch);
    }

    [Theory]
    [InlineData("7", "own")]
    [InlineData("8", "fallback")]
    public async Task The_builds_own_entry_wins_over_default(string buildVersion, string expected)
    {
        // The default entry stands before the one for "7", so position in the document doesn't
        // matter.
        await using var server = await DirectoryServer("""
            { "6": { "Name": "other" }, "default": { "Name": "fallback" }, "7": { "Name": "own" } }
            """);
        UseMirrors(server.BaseUrl);
        using var engine = StartEngine();
        Assert.True(Fetch(engine, buildVersion)!.TryGetServer(out var entry));
        Assert.Equal(expected, entry.Name);
    }

    /// <summary>
    /// A null entry under the build's own key counts as no entry, just like a missing key or a null
    /// document.
    /// </summary>
    [Theory]
    [InlineData("""{ "6": { "Name": "other" } }""")]
    [InlineData("""{ "7": null }""")]
    [InlineData("{}")]
    [InlineData("null")]
    public async Task No_entry_for_the_build_and_no_default_yields_none_without_a_log(string document)
    {
        await using var server = await DirectoryServer(document);
        UseMirrors(server.BaseUrl);
        using var engine = StartEngine();
        Assert.Null(Fetch(engine));
        Assert.Empty(_engineLog.Lines);
    }

    /// <summary>
    /// Broken JSON, a port that isn't a number, and an array in place of an object each give one
    /// logged exception and a null result; nothing is thrown to the caller.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "7": { "Port": "seven" } }""")]
    [InlineData("""[ { "Name": "x" } ]""")]
    public async Task A_directory_of_the_wrong_shape_is_logged_as_an_exception(string document)
    {
        await using var server = await DirectoryServer(document);
        UseMirrors(server.BaseUrl);
        using var engine = StartEngine();
        Assert.Null(Fetch(engine));
        Assert.Equal([LogType.Exception], _engineLog.Lines.Select(l => l.Type));
    }

    /// <summary>
    /// A null expectation means that a manifest exists but offers no single server. In the third
    /// row both nested groups are empty, so the nested list is unusable and the entry itself,
    /// "outer", becomes the only server. Two groups, two servers in one group, or a lone null
    /// server give none.
    /// </summary>
    public static TheoryData<string, string?> Directories => new()
    {
        { """{ "default": { "Name": "alone" } }""", "alone" },
        { """{ "7": { "Name": "outer", "NestConfig": { "GroupList": [ { "ServerList": [ { "Name": "inner" } ] } ] } } }""", "inner" },
        { """{ "7": { "Name": "outer", "NestConfig": { "GroupList": [ { "ServerList": [] }, { "ServerList": [] } ] } } }""", "outer" },
        { """{ "7": { "NestConfig": { "GroupList": [ { "ServerList": [ { "Name": "a" } ] }, { "ServerList": [ { "Name": "b" } ] } ] } } }""", null },
        { """{ "7": { "NestConfig": { "GroupList": [ { "ServerList": [ { "Name": "a" }, { "Name": "b" } ] } ] } } }""", null },
        { """{ "7": { "NestConfig": { "GroupList": [ { "ServerList": [ null ] } ] } } }""", null },
    };

    [Theory]
    [MemberData(nameof(Directories))]
    public async Task Only_a_single_group_with_a_single_server_gives_a_server(string document, string? expected)
    {
        await using var server = await DirectoryServer(document);
        UseMirrors(server.BaseUrl);
        using var engine = StartEngine();
        var manifest = Fetch(engine);
        // Having several servers is not a failed fetch: the manifest is there, and only
        // TryGetServer says no.
        Assert.NotNull(manifest);
        Assert.Equal(expected != null, manifest.TryGetServer(out var entry));
        Assert.Equal(expected, entry?.Name);
    }
}
