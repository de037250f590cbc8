using Engine;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.CrashReporter;

/// <summary>
/// A headless 1920x1080 engine and a container holding the crash reporter registrations and the message bus.
/// Disposing stops the crash SDK and resets the app id, the engine's crash-report metadata and the engine.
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
        CrashReportSdk.Reset();
        CrashReporterSettings.Reset();
        CrashReportMetadata.Reset();
        _engine.Dispose();
    }
}
