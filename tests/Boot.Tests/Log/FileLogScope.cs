using System.Text;
using Engine;
using Framework.DependencyInjection;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Boot.Tests.Log;

/// <summary>
/// A headless engine over a temporary app folder (with a build record) and persistent folder, a host that registers
/// the file log service as the boot does, and a record of every engine log line. Disposing quits the engine and
/// resets the boot's statics.
/// </summary>
public sealed class FileLogScope : IDisposable
{
    private readonly EngineLogCapture mLog;
    private readonly HeadlessEngine mEngine;
    private readonly AppBuilder mBuilder;
    private bool mQuit;

    public FileLogScope(FakeRenderer? renderer = null)
    {
        AppFolder.Write("config/build_version_config.json", """{"BuildVersion":45,"AppVersion":"1.2.3"}""");
        mEngine = new HeadlessEngine(renderer, quiet: true, appRoot: AppFolder.Path, persistentDataPath: Persistent.Path);
        mLog = new EngineLogCapture();
        mBuilder = new AppBuilder();
        mBuilder.PopulateInstaller(installer =>
        {
            installer.Services.AddComponentOnNewSceneObject<FileLogServices>(keepAcrossScenes: true);
            installer.RegisterMessageBus();
        });
    }

    public TempFolder AppFolder { get; } = new();

    public TempFolder Persistent { get; } = new();

    public string LogFolder => Path.Combine(Persistent.Path, "Logs");

    public HeadlessEngine Engine => mEngine;

    public IReadOnlyList<(string Text, LogType Type)> EngineLines => [.. mLog.Lines.Select(l => (l.Condition, l.Type))];

    /// <summary>Resolves the service as the boot does: its object is made, injected, activated and its log file started.</summary>
    public FileLogServices Start() => mBuilder.App.Provider.GetRequiredService<FileLogServices>();

    public void InitBuildVersion() => BuildVersionInfoManager.Instance.Init(NullLogger.Instance);

    public void PublishPlayerId(long? playerId) =>
        mBuilder.App.Provider.GetRequiredService<IPublisher<PlayerIdUpdateEvent>>().Publish(new PlayerIdUpdateEvent(playerId));

    /// <summary>Raises the quit callbacks and ends the engine.</summary>
    public void Quit()
    {
        if (mQuit)
        {
            return;
        }
        mQuit = true;
        mEngine.Dispose();
    }

    public static string ReadShared(string file)
    {
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        Quit();
        mLog.Dispose();
        BootStatics.Reset();
        AppFolder.Dispose();
        Persistent.Dispose();
    }
}
