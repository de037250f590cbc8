using System.Reflection;
using AssetPackages;
using Boot.AssetPackage;
using Engine;

namespace Boot.Tests.Splash;

[Collection(StaticsCollection.Name)]
public sealed class BootSplashTests
{
    private const string SplashTemplate = "Assets/Boot/Region/CN/BootSplash.template.json";
    private static readonly TimeSpan Frame = TimeSpan.FromMilliseconds(100);

    [Fact]
    public void Fade_out_asked_during_the_fade_in_starts_after_the_fade_in_clip_and_both_follow_scaled_time()
    {
        using var scope = new BootPackageEngine();
        var service = new BootSplashService();
        service.Initialize();
        Assert.Equal(BootSplash.EStatus.None, service.Status);

        var fadeIn = service.FadeIn();
        Assert.Equal(BootSplash.EStatus.Fadein, service.Status);
        var fadeOut = service.FadeOut();
        var animation = SplashObject().GetComponent<Engine.Animation>()!;
        Assert.NotNull(typeof(BootSplash).GetField("mImage", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(SplashObject().GetComponent<BootSplash>()));
        var seen = new List<(BootSplash.EStatus Status, string Clip, bool FadeInDone)>();
        var fadeOutStart = 0f;
        for (var i = 0; i < 20 && !fadeOut.IsCompleted; i++)
        {
            scope.Engine.Step(1, Frame);
            if (seen.Count == 0 || seen[^1].Status != service.Status)
            {
                seen.Add((service.Status, animation.CurrentClip!.Name, fadeIn.IsCompletedSuccessfully));
                if (service.Status == BootSplash.EStatus.Fadeout)
                    fadeOutStart = GameTime.Time;
            }
        }

        Assert.True(fadeIn.IsCompletedSuccessfully);
        Assert.True(fadeOut.IsCompletedSuccessfully);
        // Loop may last less than a frame; the ended fade-in (which sets it) shows it was passed.
        Assert.Equal(
            [
                (BootSplash.EStatus.Fadein, "BootSplashFadeIn", false),
                (BootSplash.EStatus.Fadeout, "BootSplashFadeOut", true), (BootSplash.EStatus.Done, "BootSplashFadeOut", true),
            ],
            seen.Where(s => s.Status != BootSplash.EStatus.Loop));
        // The sample clips last half a second each.
        Assert.True(fadeOutStart >= 0.5f - 1e-4f, $"fade-out started at {fadeOutStart} s");
        Assert.Equal(0f, animation.Value);
    }

    [Fact]
    public void At_time_scale_zero_a_fade_does_not_advance()
    {
        using var scope = new BootPackageEngine();
        var service = new BootSplashService();
        service.Initialize();
        GameTime.TimeScale = 0f;
        var fadeIn = service.FadeIn();

        scope.Engine.Step(30, Frame);
        Assert.Equal(BootSplash.EStatus.Fadein, service.Status);
        Assert.False(fadeIn.IsCompleted);

        GameTime.TimeScale = 1f;
        scope.Engine.RunTask(fadeIn, Frame);
        Assert.Equal(BootSplash.EStatus.Loop, service.Status);
    }

    [Fact]
    public void Dispose_leaves_the_object_without_its_splash_component_and_releases_the_asset()
    {
        using var scope = new BootPackageEngine();
        var service = new BootSplashService();
        service.Initialize();
        var handle = (AssetHandle)typeof(BootSplashService).GetField("mAssetHandle", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(service)!;
        var splash = SplashObject();
        var component = splash.GetComponent<BootSplash>()!;
        Assert.True(handle.IsValid);
        var fadeIn = service.FadeIn();

        service.Dispose();
        scope.Engine.Step();

        Assert.False(splash.IsDestroyed);
        Assert.Null(splash.GetComponent<BootSplash>());
        Assert.NotNull(splash.GetComponent<Engine.Animation>());
        Assert.False(handle.IsValid);
        Assert.Throws<InvalidOperationException>(() => service.Status);
        // A fade under way runs to its end on the destroyed component.
        scope.Engine.RunTask(fadeIn, Frame);
        Assert.Equal(BootSplash.EStatus.Loop, component.Status);
    }

    [Fact]
    public void A_splash_asset_without_the_splash_component_fails_the_fade_in_request_at_once()
    {
        using var content = new TempFolder();
        using var scope = new BootPackageEngine(overrideRoots: BootPackageEngine.ContentWith(content, SplashTemplate, """{ "name": "BootSplash" }"""));
        var service = new BootSplashService();
        service.Initialize();

        // Thrown by the call itself, not through the task.
        Assert.Throws<InvalidOperationException>(() => { _ = service.FadeIn(); });
    }

    [Fact]
    public void A_missing_fade_in_clip_fails_its_task_in_the_fade_in_state_and_a_fade_out_then_fails_instead_of_waiting()
    {
        using var content = new TempFolder();
        using var scope = new BootPackageEngine(overrideRoots: BootPackageEngine.ContentWith(content, SplashTemplate, SplashWith("BootSplashFadeOut")));
        var service = new BootSplashService();
        service.Initialize();

        var fadeIn = service.FadeIn();
        var fadeOut = service.FadeOut();
        scope.Engine.Step(3, Frame);

        Assert.IsType<InvalidOperationException>(fadeIn.Exception!.InnerException);
        Assert.Equal(BootSplash.EStatus.Fadein, service.Status);
        Assert.IsType<InvalidOperationException>(fadeOut.Exception!.InnerException);
    }

    [Fact]
    public void A_missing_fade_out_clip_fails_the_fade_out_in_its_state_and_a_later_fade_out_too()
    {
        using var content = new TempFolder();
        using var scope = new BootPackageEngine(overrideRoots: BootPackageEngine.ContentWith(content, SplashTemplate, SplashWith("BootSplashFadeIn")));
        var service = new BootSplashService();
        service.Initialize();
        scope.Engine.RunTask(service.FadeIn(), Frame);

        var fadeOut = service.FadeOut();
        scope.Engine.Step(2, Frame);
        Assert.Equal(BootSplash.EStatus.Fadeout, service.Status);
        Assert.True(fadeOut.IsFaulted);

        var again = service.FadeOut();
        scope.Engine.Step(2, Frame);
        Assert.True(again.IsFaulted);
    }

    [Fact]
    public void A_second_fade_out_waits_for_the_first_to_finish()
    {
        using var scope = new BootPackageEngine();
        var service = new BootSplashService();
        service.Initialize();
        scope.Engine.RunTask(service.FadeIn(), Frame);
        var first = service.FadeOut();
        scope.Engine.Step(1, Frame);
        var second = service.FadeOut();
        scope.Engine.Step(1, Frame);
        Assert.False(second.IsCompleted);

        scope.Engine.RunTask(second, Frame);
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(BootSplash.EStatus.Done, service.Status);
    }

    [Fact]
    public void Initialize_fails_without_the_boot_package_or_without_the_splash_asset()
    {
        using (var scope = new BootPackageEngine())
        {
            AssetPackageManager.Destroy();
            AssetPackageManager.Initialize(new AssetPackageLogger(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
            Assert.Throws<InvalidOperationException>(() => new BootSplashService().Initialize());
            AssetPackageManager.CreatePackage(AssetPackagesSettings.kBootPackageName);
            Assert.Throws<InvalidOperationException>(() => new BootSplashService().Initialize());
        }
        using var content = new TempFolder();
        using var withoutSplash = new BootPackageEngine(withSampleContent: false, overrideRoots: BootPackageEngine.ContentWith(content, "Assets/Boot/readme.txt", "no splash"));
        Assert.Throws<InvalidOperationException>(() => new BootSplashService().Initialize());
    }

    [Fact]
    public void A_splash_that_cannot_be_made_lets_its_asset_go_at_once()
    {
        using var root = new TempFolder();
        using var scope = new BootPackageEngine(withSampleContent: false, overrideRoots: BootPackageEngine.ContentWith(root, "Assets/Boot/readme.txt", "no splash"));

        Assert.Throws<InvalidOperationException>(() => new BootSplashService().Initialize());

        // No handle holds the failed load any more, so unloading the unused assets takes it.
        Assert.Equal(1, scope.BootPackage.UnloadUnusedAssetsAsync().UnloadedAssetCount);
    }

    [Theory]
    [InlineData("Assets/Boot/Region/{0}/BootSplash", "Assets/Boot/Region/CN/BootSplash")]
    [InlineData("Assets/{0}/Sub/{0}", "Assets/CN/Sub/CN")]
    [InlineData("Assets/NoRegion", "Assets/NoRegion")]
    public void Region_paths_put_the_region_name_in_place_of_its_placeholder(string pattern, string expected)
    {
        Assert.Equal(expected, RegionPathHelper.FormatPath(pattern));
        Assert.Equal(RegionPathHelper.FormatPath(RegionPathHelper.kSplashPathPattern), RegionPathHelper.GetSplashPath());
        Assert.Equal("Assets/Boot/Region/CN/BootSplash", RegionPathHelper.GetSplashPath());
    }

    private static SceneObject SplashObject() => SceneObject.FindFirstActive<BootSplash>()!.SceneObject;

    private static string SplashWith(string clipName) => $$"""
        {
          "name": "BootSplash",
          "components": [
            { "type": "Engine.Animation, Engine", "fields": { "_clips": [ { "name": "{{clipName}}", "length": 0.2 } ] } },
            { "type": "Boot.BootSplash, Boot", "fields": { "mAnimation": { "$component": "", "type": "Engine.Animation, Engine" } } }
          ]
        }
        """;
}
