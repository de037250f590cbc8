using Boot.Tests.Splash;
using Engine;
using Framework.DependencyInjection;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.BackgroundTool;

/// <summary>
/// The Boot package on a headless engine with a scripted keyboard, and a host that registers the
/// background tool manager (and, unless told otherwise, the file log service) as the boot does.
/// </summary>
public sealed class ToolScope : IDisposable
{
    private readonly BootPackageEngine _engine;
    private readonly EngineLogCapture _engineLog;

    public ToolScope(bool withFileLog = true, bool withSampleContent = true, params string[] overrideRoots)
    {
        _engine = new BootPackageEngine(Keyboard, withSampleContent, overrideRoots);
        var builder = new AppBuilder();
        builder.PopulateInstaller(installer =>
        {
            installer.Services.AddComponentOnNewSceneObject<BackgroundToolManager>(keepAcrossScenes: true);
            if (withFileLog)
                installer.Services.AddComponentOnNewSceneObject<FileLogServices>(keepAcrossScenes: true);
            installer.RegisterMessageBus();
        });
        Provider = builder.App.Provider;
        FileLog = Provider.GetService<FileLogServices>();
        _engineLog = new EngineLogCapture();
    }

    public ScriptedKeyboard Keyboard { get; } = new();

    public HeadlessEngine Engine => _engine.Engine;

    public IServiceProvider Provider { get; }

    public FileLogServices? FileLog { get; }

    public List<(string Text, LogType Type)> EngineLines => [.. _engineLog.Lines.Select(l => (l.Condition, l.Type))];

    /// <summary>The manager as the boot makes it, with its tools added.</summary>
    public BackgroundToolManager StartTools()
    {
        var manager = Provider.GetRequiredService<BackgroundToolManager>();
        manager.InitTool();
        return manager;
    }

    public void PressBackQuote()
    {
        Keyboard.PressNextFrame(KeyCode.BackQuote);
        Engine.Step();
    }

    public void Dispose()
    {
        _engineLog.Dispose();
        _engine.Dispose();
    }
}
