using Engine;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.CrashReporter;

/// <summary>
/// A headless 1920x1080 engine and a container holding the crash reporter registrations and the message bus.
/// Disposing resets the boot's statics (the crash SDK stops, the app id goes) and the engine with its crash-report
/// metadata.
/// </summary>
public sealed class CrashReporterScope : IDisposable
{
    private readonly HeadlessEngine _engine;

    public CrashReporterScope(string appId, Action<IServiceCollection>? register = null)
    {
        CrashReporterSettings.AppId = appId;
        _engine = new HeadlessEngine(renderer: new NullRenderer(1920, 1080), quiet: true);
        var builder = new AppBuilder();
        builder.PopulateInstaller(installer =>
        {
            installer.Services.AddCrashReporterService();
            register?.Invoke(installer.Services);
            installer.Services.AddMessageBus();
        });
        Provider = builder.App.Provider;
    }

    public IServiceProvider Provider { get; }

    public void Dispose()
    {
        BootStatics.Reset();
        _engine.Dispose();
    }
}
