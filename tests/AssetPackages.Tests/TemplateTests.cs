/*
 * Builds a package holding a JSON object template and a small PNG, loads the template through the
 * asset manager and checks the scene objects instantiated from it. StartWith does the shared
 * setup: it writes both files, builds the package and initialises it while a headless engine is
 * running. The tests then cover field and reference binding, asset lifetime, bad input and
 * progress reporting. Gauge is the component the templates name, and it records its state on
 * creation so that the order of binding and waking can be seen.
 */
using System.Numerics;
using Engine;
using PackageBuilder.Tests;

namespace AssetPackages.Tests;

public sealed class Gauge : Component
{
    public float Level;
    /// <summary>
    /// Private, yet the template sets it by its field name, so renaming it breaks the JSON.
    /// </summary>
    private string? _label = null;
    public Vector3 Offset;
    public EngineImage? Picture;
    public SceneObject? Needle;
    public Gauge? Twin;
    public List<string> Seen = [];

    public string? Label => _label;

    /// <summary>
    /// The recorded text shows which fields were already set when creation ran; an unset reference
    /// leaves its part empty.
    /// </summary>
    protected override void OnCreate() => Seen.Add($"create:{Level}:{_label}:{Needle?.Name}:{Picture?.Width}");
}

[Collection(StaticsCollection.Name)]
public sealed class TemplateTests : IDisposable
{
    /// <summary>
    /// Object paths are relative to the object holding the component: Dial reaches its grandchild
    /// as Face/Needle.
    /// </summary>
    private const string GaugeJson = """
        {
          "name": "Dial",
          "position": [1, 2, 3],
          "components": [
            { "type": "AssetPackages.Tests.Gauge", "fields": {
                "Level": 0.5, "_label": "fuel", "Offset": { "X": 4, "Y": 5, "Z": 6 },
                "Picture": { "$image": "Assets/UI/face.png" },
                "Needle": { "$object": "Face/Needle" },
                "Twin": { "$component": "Face", "type": "AssetPackages.Tests.Gauge" } } },
            { "type": "No.Such.Component" }
          ],
          "children": [
            { "name": "Face", "components": [ { "type": "AssetPackages.Tests.Gauge", "enabled": false, "fields": { "Level": 2 } } ],
              "children": [ { "name": "Needle", "active": false } ] }
          ]
        }
        """;

    private readonly PackageWorkspace _workspace = new();
    private readonly EngineLoop _engine = EngineLoop.Start(new EngineOptions { Headless = true });

    public void Dispose()
    {
        _engine.Dispose();
        _workspace.Dispose();
    }

    // The engine's main-thread context only resumes awaits when the loop steps, so these tests block instead.
    private ResourcePackage StartWith(string json)
    {
        _workspace.Write("Boot", "Assets/UI/Dial.template.json", json);
        _workspace.Write("Boot", "Assets/UI/face.png", TestPng.Make(4, 4, (_, _) => (1, 2, 3, 4)));
        _workspace.BuildBuiltin("Boot", "1");
        var package = AssetPackageManager.CreatePackage("Boot");
        // Wait returns false on timeout, so a stuck initialisation fails the assertion instead of
        // hanging the run.
        Assert.True(package.InitializeAsync(_workspace.Offline()).Task.Wait(TimeSpan.FromSeconds(20)));
        return package;
    }

    [Fact]
    public void A_template_builds_objects_whose_components_wake_with_their_fields_set()
    {
        var package = StartWith(GaugeJson);
        var handle = package.LoadAsset<SceneObjectTemplate>("Assets/UI/Dial");
        Assert.True(handle.Status == OperationStatus.Succeeded, handle.Error);
        var parent = new SceneObject("Canvas");

        var dial = handle.InstantiateSync(parent);

        Assert.Same(parent, dial.Parent);
        Assert.Equal(new Vector3(1, 2, 3), dial.LocalPosition);
        var gauge = dial.GetComponent<Gauge>()!;
        // A single entry with needle and picture filled in proves that references to children and
        // images are bound before OnCreate.
        Assert.Equal(["create:0.5:fuel:Needle:4"], gauge.Seen);
        Assert.Equal(new Vector3(4, 5, 6), gauge.Offset);
        Assert.Equal([1, 2, 3, 4], gauge.Picture!.Rgba[..4]);
        var face = dial.Children.Single();
        Assert.Same(face.GetComponent<Gauge>(), gauge.Twin);
        Assert.False(gauge.Twin!.Enabled);
        Assert.Equal(2, gauge.Twin.Level);
        Assert.False(face.Children.Single().ActiveSelf);
        var components = new List<Component?>();
        dial.GetComponents(components);
        Assert.Equal(2, components.Count);
        // The unknown type keeps its place as a null, so the list has two entries.
        Assert.Null(components[1]);
        Assert.Contains(_workspace.Logger.Lines, l => l.Contains("No.Such.Component", StringComparison.Ordinal));

        var second = handle.InstantiateSync();
        Assert.NotSame(dial, second);
        Assert.Null(second.Parent);
    }

    [Fact]
    public void The_template_holds_its_images_until_it_is_unloaded()
    {
        var package = StartWith(GaugeJson);
        var handle = package.LoadAsset<SceneObjectTemplate>("Assets/UI/Dial");
        // The two assets are the template and the image its Picture field refers to.
        Assert.Equal(2, package.LoadedAssetCount);
        handle.Release();
        // The operation is not awaited: the counts must already be zero when the call returns.
        _ = package.UnloadUnusedAssetsAsync();
        Assert.Equal(0, package.LoadedAssetCount);
        Assert.Equal(0, package.LoadedBundleCount);
    }

    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "AssetPackages.Tests.Gauge", "fields": { "Level": "high" } } ] }""", "Level")]
    [InlineData("""{ "name": "X", "position": [1, 2] }""", "Position")]
    public void Bad_field_values_fail_the_instantiation_and_leave_nothing_behind(string json, string error)
    {
        var package = StartWith(json);
        var handle = package.LoadAsset<SceneObjectTemplate>("Assets/UI/Dial");
        var thrown = Assert.Throws<InvalidDataException>(() => handle.InstantiateSync());
        Assert.Contains(error, thrown.Message);
        // An object left half built would still be found here by its Gauge.
        Assert.Null(SceneObject.FindFirstActive<Gauge>());
    }

    [Fact]
    public void Waiting_on_the_main_thread_reports_progress_each_frame_until_the_load_ends()
    {
        var package = StartWith(GaugeJson);
        var reports = new List<float>();
        var handle = package.LoadAssetAsync<SceneObjectTemplate>("Assets/UI/Dial");
        var wait = handle.WaitAsync(new InlineProgress(reports.Add));
        var frames = 0;
        // The wait resumes only when the loop steps; the cap of 2000 frames stops a stuck load,
        // and the sleep gives background work time.
        while (!wait.IsCompleted && frames++ < 2000)
        {
            _engine.Step();
            Thread.Sleep(1);
        }
        Assert.True(wait.IsCompletedSuccessfully);
        Assert.Equal(OperationStatus.Succeeded, handle.Status);
        Assert.Equal(1f, reports[^1]);
        Assert.All(reports, r => Assert.InRange(r, 0f, 1f));
    }

    /// <summary>
    /// Calls back at once on the reporting thread; the framework's Progress class would post to the
    /// captured context and could deliver after the assertions.
    /// </summary>
    private sealed class InlineProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }

    [Fact]
    public void Broken_template_json_is_refused()
    {
        Assert.Throws<InvalidDataException>(() => SceneObjectTemplate.Parse("{ \"name\": "));
        // The word null is valid JSON but yields no template.
        Assert.Throws<InvalidDataException>(() => SceneObjectTemplate.Parse("null"));
    }
}
