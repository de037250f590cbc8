/*
 * Runs `HotUpdateLoader` against built packages and checks what it loads, in which order, and what
 * it reports. A test creates a `HotUpdateApp`, runs `LoadAsync` with a list provider on its
 * engine, and then looks at three results: log lines, published progress and the types `FindType`
 * can resolve. `Patched` and `Supplemented` turn the log into lists of names, so these tests
 * depend on the exact wording of the loader's messages.
 */
using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using Engine;
using Microsoft.Extensions.DependencyInjection;
using QFrameCore.Extensions.Logging;

namespace Boot.Tests.HotUpdate;

/// <summary>
/// The loader's on/off switch and the package manager are static, so tests that touch them must not
/// run in parallel.
/// </summary>
[Collection(StaticsCollection.Name)]
public sealed class HotUpdateLoaderTests
{
    private const string Entry = "Launch.Launcher, Launch.dll";
    /// <summary>
    /// From `patch Launch.dll, using 12ms` this takes `Launch.dll`. If the loader's wording
    /// changes, nothing matches and `Patched` returns an empty list.
    /// </summary>
    private static readonly Regex PatchLine = new(@"^patch (.+), using \d+ms$");
    /// <summary>
    /// Group 1 is the image name and group 2 the result, such as `Engine.dll` and `OK`.
    /// </summary>
    private static readonly Regex MetadataLine = new(@"^LoadMetadataForAOTAssembly:(.+)\. ret:(\w+), using:\d+ms$");

    private static readonly IReadOnlyList<string> SampleCode = new HotUpdateLaunchDataProvider().HotfixDllList;

    /// <summary>
    /// Keeps log order and duplicates, so the result shows the order in which code images were
    /// loaded.
    /// </summary>
    private static List<string> Patched(HotUpdateApp app) =>
        app.Lines.Select(l => PatchLine.Match(l)).Where(m => m.Success).Select(m => m.Groups[1].Value).ToList();

    private static List<(string Name, string Result)> Supplemented(HotUpdateApp app) =>
        app.Lines.Select(l => MetadataLine.Match(l)).Where(m => m.Success).Select(m => (m.Groups[1].Value, m.Groups[2].Value)).ToList();

    [Fact]
    public void The_launch_lists_load_the_sample_code_in_order_then_every_metadata_image_reaching_full_progress()
    {
        using var app = new HotUpdateApp();
        var provider = new HotUpdateLaunchDataProvider();

        app.Run(() => app.Loader.LoadAsync(provider));

        Assert.Equal(provider.HotfixDllList, Patched(app));
        // Both sides are sorted, so the order of metadata images is left open here, unlike that of
        // the code images above. A missing or repeated name still fails.
        Assert.Equal(provider.MetadataDllList.Order(StringComparer.Ordinal), Supplemented(app).Select(s => s.Name).Order(StringComparer.Ordinal));
        Assert.All(Supplemented(app), s => Assert.Equal("OK", s.Result));
        var progress = app.Progress.Messages.Select(m => m.Progress).ToList();
        Assert.Equal(1f, progress[^1]);
        // Pairs each value with its successor: progress may stand still but must not fall or pass
        // 1.
        Assert.All(progress.Zip(progress.Skip(1)), pair => Assert.True(pair.First <= pair.Second && pair.Second <= 1f));
    }

    [Fact]
    public void The_metadata_list_comes_from_the_build_as_the_players_own_assemblies_in_ordinal_order()
    {
        var list = new HotUpdateLaunchDataProvider().MetadataDllList;

        Assert.Equal(list.Order(StringComparer.Ordinal), list);
        Assert.Equal(list.Count, list.Distinct().Count());
        Assert.Contains("Boot.dll", list);
        Assert.Contains("Engine.dll", list);
        Assert.DoesNotContain("System.Runtime.dll", list);
        // Two providers return the same list object, so the list is shared between them and must
        // not be altered by a user.
        Assert.Same(list, new HotUpdateLaunchDataProvider().MetadataDllList);
    }

    /// <summary>
    /// The cases show that the `.dll` ending and the whole assembly part are optional, that spaces
    /// are trimmed and that a version is ignored. When an assembly is named, the type must be in
    /// that very image: `Launch.Launcher` is not found in `Framework.UI.Runtime.Minimum.dll`
    /// although it is loaded from another one.
    /// </summary>
    [Theory]
    [InlineData(Entry, true)]
    [InlineData("Launch.Launcher, Launch", true)]
    [InlineData("Launch.Launcher", true)]
    [InlineData(" Launch.Launcher ,  Launch.dll, Version=1.0.0.0", true)]
    [InlineData("Launch.Launcher, Framework.UI.Runtime.Minimum.dll", false)]
    [InlineData("Launch.Missing, Launch.dll", false)]
    [InlineData("Launch.Launcher, Other.dll", false)]
    public void Type_names_resolve_among_the_loaded_images_only(string name, bool found)
    {
        using var app = new HotUpdateApp();
        app.Run(() => app.Loader.LoadAsync(new TestDataProvider(SampleCode, null)));

        var type = app.Loader.FindType(name);

        Assert.Equal(found, type is not null);
        if (type is not null)
        {
            Assert.Equal("Launch.Launcher", type.FullName);
            // Proves that the type comes from the image the loader read, not from an assembly in
            // the default load context.
            Assert.IsType<HotUpdateLoadContext>(AssemblyLoadContext.GetLoadContext(type.Assembly));
        }
        // The stock lookup reads "Launch.dll" as an assembly name and finds nothing.
        Assert.Null(Type.GetType(Entry, throwOnError: false));
    }

    [Fact]
    public void The_sample_entry_point_adds_its_installer_logs_and_completes()
    {
        using var app = new HotUpdateApp(withLaunchPackage: true);
        app.Run(() => app.Loader.LoadAsync(new TestDataProvider(SampleCode, null)));
        var builder = new AppBuilder();
        // Logging and the message bus are registered before `Main` runs, since the entry point
        // only adds its own installer to this builder.
        builder.PopulateInstaller(installer =>
        {
            installer.Services.AddQLogger();
            installer.RegisterMessageBus();
        });
        try
        {
            var main = app.Loader.FindType(Entry)!.GetMethod("Main", BindingFlags.Public | BindingFlags.Static)!;

            var task = Assert.IsAssignableFrom<Task>(main.Invoke(null, [builder]));
            // `Main` has already started when `Invoke` returns; running its task on the engine
            // lets the frames it may wait for go by and rethrows a failure.
            app.Run(() => task);

            Assert.Contains(app.Lines, line => line.StartsWith("[Launch.Launcher] Launch started", StringComparison.Ordinal));
            Assert.Contains("[Launch.Tables.GameTables] Tables: Launch phase parsed", app.Lines);
            // The type is looked up by name, because the container knows it under the `Type`
            // object of the loaded image.
            var frameUpdates = app.Loader.FindType("Framework.FirstPass.Runtime.FrameUpdates, Framework.FirstPass.Runtime.dll")!;
            var component = Assert.IsAssignableFrom<Component>(builder.App.Provider.GetService(frameUpdates));
            Assert.True(component.IsActiveAndEnabled);
        }
        finally
        {
            // Runs after a failed assertion too, as the logging set-up is reached through a static
            // and could otherwise carry over into later tests.
            QLogExtensions.Setup().Finish();
        }
    }

    [Fact]
    public void A_missing_image_fails_the_load_after_loading_the_images_before_it()
    {
        using var app = new HotUpdateApp();
        // The missing image stands between two good ones, so the log tells whether loading stopped
        // there: the first is patched, the third is not.
        var provider = new TestDataProvider([SampleCode[0], "Missing.dll", SampleCode[1]], null);

        var error = Assert.Throws<InvalidOperationException>(() => app.Run(() => app.Loader.LoadAsync(provider)));

        Assert.Contains("Assets/HotUpdateData/Dlls/Missing.dll.bytes", error.Message);
        Assert.Equal([SampleCode[0]], Patched(app));
    }

    [Fact]
    public void Metadata_results_are_logged_once_per_name_and_never_fail_the_load()
    {
        // Four bytes are no valid assembly image, which gives the `BadImageFormat` result expected
        // below.
        using var app = new HotUpdateApp(new Dictionary<string, byte[]> { ["Junk.dll"] = [1, 2, 3, 4] });
        string[] metadata = ["Engine.dll", "Junk.dll", "Engine.dll"];

        app.Run(() => app.Loader.LoadAsync(new TestDataProvider(null, metadata)));

        Assert.Equal([("Engine.dll", "OK"), ("Junk.dll", "BadImageFormat")], Supplemented(app).Order());
        // The junk image counts as finished despite its bad result, so progress still reaches 1.
        Assert.Equal(1f, app.Progress.Messages[^1].Progress);

        // A second load on the same loader supplements nothing again; those names stay at 0.
        app.Run(() => app.Loader.LoadAsync(new TestDataProvider([SampleCode[0]], metadata)));

        Assert.Equal(2, Supplemented(app).Count);
        // The second load tracks three distinct names: one code image, `Engine.dll` and
        // `Junk.dll`. The code image alone reports completion, which leaves (1 + 0 + 0) / 3.
        Assert.Equal(1f / 3f, app.Progress.Messages[^1].Progress, 5);
    }

    [Fact]
    public void A_missing_metadata_image_fails_the_load()
    {
        using var app = new HotUpdateApp();

        Assert.Throws<InvalidOperationException>(() => app.Run(() => app.Loader.LoadAsync(new TestDataProvider(null, ["Missing.dll"]))));
        Assert.Empty(Supplemented(app));
    }

    /// <summary>
    /// The first case has full lists but the switch off; the second has the switch on but an empty
    /// list and a null one.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Switched_off_or_empty_loads_read_nothing_and_publish_nothing(bool enabled, bool withLists)
    {
        using var app = new HotUpdateApp();
        IHotUpdateDataProvider provider = withLists ? new HotUpdateLaunchDataProvider() : new TestDataProvider([], null);
        HotUpdateLoader.sEnableHotUpdate = enabled;
        try
        {
            app.Run(() => app.Loader.LoadAsync(provider));
        }
        finally
        {
            // The switch is static, so leaving it off would turn later loads into no-ops.
            HotUpdateLoader.sEnableHotUpdate = true;
        }

        Assert.Empty(app.Progress.Messages);
        Assert.Empty(Patched(app));
        Assert.Null(app.Loader.FindType(Entry));
    }
}
