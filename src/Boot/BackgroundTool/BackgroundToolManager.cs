using AssetPackages;
using Engine;
using Framework.DependencyInjection;
using Microsoft.Extensions.DependencyInjection;

namespace Boot;

/// <summary>Holds the background debug tools and lets each check its key once per frame.</summary>
public sealed class BackgroundToolManager : Component
{
    private readonly List<BackgroundToolWrapBase> mToolWraps = [];
    private ResourcePackage? mBootPackage;

    // A property, not a field: only properties are injected.
    [Inject]
    private IServiceProvider? mServiceProvider { get; set; }

    public ResourcePackage? BootPackage => mBootPackage;

    /// <summary>The object tools attach their own objects under.</summary>
    public SceneObject ToolAttachTran => SceneObject;

    public IReadOnlyList<BackgroundToolWrapBase> ToolWraps => mToolWraps;

    public void InitTool()
    {
        mBootPackage = AssetPackageManager.GetPackage(AssetPackagesSettings.kBootPackageName);
        var fileLogServices = mServiceProvider?.GetService<FileLogServices>();
        AddTool(new DebugLogConsoleToolWrap(fileLogServices));
    }

    public void AddTool(BackgroundToolWrapBase tool)
    {
        ArgumentNullException.ThrowIfNull(tool);
        tool.Init(this);
        mToolWraps.Add(tool);
    }

    public override void Tick()
    {
        for (var i = 0; i < mToolWraps.Count; i++)
            mToolWraps[i].CheckUse();
    }

    /// <summary>Toggles the first tool of exactly this type; derived types do not match.</summary>
    public void ToggleTool(Type toolType) => mToolWraps.Find(tool => tool.GetType() == toolType)?.ToggleTool();

    protected override void OnDestroyed()
    {
        foreach (var tool in mToolWraps)
            tool.Clear();
        mToolWraps.Clear();
        mBootPackage = null;
    }
}
