/*
 * Tests file loading through the default loader, the ResourceManager behind it and the static
 * ConfigHelper, with real files in a temporary Resources folder. Most tests call the loader
 * directly with a request already in the Loading state and then read its status and data.
 * Synchronous loads are finished on return, while asynchronous ones need frames, which the harness
 * steps by hand. The folder setting, binder and helper are process-wide, so Dispose restores them.
 */
using Config.Helper;
using Engine;
using QConfig.Tests.Harness;

namespace QConfig.Tests;

[Collection(StaticsCollection.Name)]
public sealed class FileLoadingTests : IDisposable
{
    private readonly ResourceFolder folder = new();
    private readonly ConfigHarness harness = new();

    public FileLoadingTests()
    {
        // Drops the in-memory loader that the harness has just bound, so that Initialize falls
        // back to the default one. Without this the tests would never reach the folder.
        Binder.Reset();
        harness.Manager.Initialize("", false);
    }

    private ResourceManager Resources => harness.Root.GetComponent<ResourceManager>()!;

    public void Dispose()
    {
        harness.Dispose();
        folder.Dispose();
        ConfigHelper.Reset();
    }

    /// <summary>
    /// The cut takes no notice of slashes: "Tab.les/Item" has its last dot in the folder name and
    /// becomes "Tab". Only one ending goes, so "Item.v2.csv" keeps ".v2".
    /// </summary>
    [Theory]
    [InlineData("Tables/Item.csv", "Tables/Item")]
    [InlineData("Tables/Item", "Tables/Item")]
    [InlineData("Tab.les/Item", "Tab")]
    [InlineData("Item.v2.csv", "Item.v2")]
    public void Resources_are_named_by_the_path_cut_at_its_last_dot(string path, string name) =>
        Assert.Equal(name, ResourceManager.WithoutExtension(path));

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Text_and_bytes_load_synchronously_before_LoadFile_returns(bool isBinary)
    {
        var bytes = folder.Add("Tables/Item.csv", "id,name", byteOrderMark: true);
        var request = Loading();

        harness.Manager.FileLoader.LoadFile("Tables/Item.csv", isBinary, false, request);

        Assert.Equal(ParseStatus.Loaded, request.Status);
        // The file starts with a byte-order mark: the binary load returns it with the other bytes,
        // the text load leaves it out.
        if (isBinary)
            Assert.Equal(bytes, request.LoadedData);
        else
            Assert.Equal("id,name", request.LoadedData);
    }

    [Fact]
    public void A_missing_file_ends_the_load_with_none_and_logs_the_cut_path()
    {
        var request = Loading();

        harness.Manager.FileLoader.LoadFile("Tables/Missing.csv", false, false, request);

        Assert.Equal(ParseStatus.Loaded, request.Status);
        Assert.Null(request.LoadedData);
        Assert.Equal(1, harness.Logged.Count("资源不存在或者不是期望的类型: Tables/Missing " + typeof(TextAsset)));
        // Exists gives true even for this absent path, so a true answer does not promise data.
        Assert.True(harness.Manager.FileLoader.Exists("Tables/Missing.csv"));
    }

    [Fact]
    public void Asynchronous_loads_complete_in_the_resource_step_and_log_missing_ones_uncut()
    {
        folder.Add("Tables/Item.csv", "rows");
        var found = Loading();
        var missing = Loading();
        harness.Manager.FileLoader.LoadFile("Tables/Item.csv", false, true, found);
        harness.Manager.FileLoader.LoadFile("Tables/Gone.csv", false, true, missing);
        // The asynchronous load has only been queued; it cannot end before a frame ticks the
        // ResourceManager.
        Assert.Equal(ParseStatus.Loading, found.Status);

        harness.StepUntil(() => found.Status == ParseStatus.Loaded && missing.Status == ParseStatus.Loaded);

        Assert.Equal("rows", found.LoadedData);
        Assert.Null(missing.LoadedData);
        Assert.Equal(1, harness.Logged.Count("资源不存在或者不是期望的类型: Tables/Gone.csv " + typeof(TextAsset)));
    }

    [Fact]
    public void Ten_loads_in_one_frame_start_eight_then_two_as_slots_free()
    {
        var called = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            // A copy for each pass, because the callbacks run after the loop and would otherwise
            // all see the final value of i.
            int index = i;
            folder.Add($"T/{i}.csv", "x");
            Resources.LoadAsync<TextAsset>($"T/{i}.csv", _ => called.Add(index));
        }

        // LoadAsync itself starts nothing. The first Tick fills the eight slots, which turns (0,
        // 10) into (8, 2).
        Assert.Equal((0, 10), (Resources.InFlight, Resources.Queued));
        Resources.Tick();
        Assert.Equal((8, 2), (Resources.InFlight, Resources.Queued));
        // Loads may end one a frame: each queued load takes the slot of one that ended.
        harness.StepUntil(() => Resources.Queued < 2);
        // A queue below 2 means that one waiting load got a slot, so at least one earlier load has
        // ended and called back. By the same reasoning an empty queue means at least two.
        Assert.True(called.Count >= 1 && Resources.InFlight <= ResourceManager.WorkerCount);
        harness.StepUntil(() => Resources.Queued == 0);
        Assert.True(called.Count >= 2 && Resources.InFlight <= ResourceManager.WorkerCount);
        harness.StepUntil(() => called.Count == 10);

        Assert.Equal(Enumerable.Range(0, 10), called.Order());
        // Loads 8 and 9 each had to wait for another to end, so neither can be the first to call
        // back; beyond that the order is open.
        Assert.True(called.IndexOf(8) >= 1 && called.IndexOf(9) >= 1);
        Assert.Equal(0, Resources.InFlight);
    }

    [Fact]
    public void A_throwing_load_callback_is_logged_and_the_others_still_complete()
    {
        folder.Add("a.csv", "a");
        folder.Add("b.csv", "b");
        object? second = null;
        Resources.LoadAsync<TextAsset>("a.csv", _ => throw new InvalidOperationException("callback"));
        Resources.LoadAsync<TextAsset>("b.csv", resource => second = resource);

        // The two loads may end in either order: wait for both.
        harness.StepUntil(() => second != null && Resources.InFlight == 0 && Resources.Queued == 0);

        Assert.Equal("b", ((TextAsset)second!).Text);
        Assert.Equal(1, harness.Logged.Count("Failed to call callback"));
    }

    [Fact]
    public void A_phase_reads_its_tables_through_the_default_loader()
    {
        folder.Add("Cfg/Record.csv", "rows");
        // The second Initialize changes the root, so the parser's "Record.csv" is read from
        // "Cfg/Record.csv".
        harness.Manager.Initialize("Cfg", false);
        harness.Manager.RegisterType<RecordParser>();

        harness.Run(harness.Manager.Parse(ParsePhase.Launch));

        Assert.Equal("rows", harness.Manager.GetParser<RecordParser>()!.Text);
    }

    [Fact]
    public void ConfigHelper_before_any_manager_ends_the_load_with_none()
    {
        // Both resets are needed: one removes the bound loader, the other whatever the helper
        // holds from earlier use. The request must still reach Loaded, with null data and one
        // logged error, or whoever waits for it would wait for ever.
        Binder.Reset();
        ConfigHelper.Reset();
        var request = Loading();

        ConfigHelper.LoadFile("Tables/Item.csv", false, true, request);

        Assert.Equal(ParseStatus.Loaded, request.Status);
        Assert.Null(request.LoadedData);
        Assert.Single(harness.Logged.Errors);
        Assert.True(ConfigHelper.FileExists("anything"));
    }

    [Fact]
    public void ConfigHelper_forwards_to_the_bound_loader()
    {
        folder.Add("Tables/Item.csv", "rows");
        // Only the helper is reset; the binder keeps what Initialize left there, and the load gets
        // through to the folder.
        ConfigHelper.Reset();
        var request = Loading();

        ConfigHelper.LoadFile("Tables/Item.csv", false, false, request);

        Assert.Equal("rows", request.LoadedData);
    }

    /// <summary>
    /// Puts the request into the Loading state by hand, since these tests call the loader without a
    /// job around it.
    /// </summary>
    private static ConfigRequest Loading()
    {
        var request = new ConfigRequest();
        request.StartLoading();
        return request;
    }
}
