using Microsoft.Extensions.DependencyInjection;

namespace Boot;

public static class CrashReporterServiceRegister
{
    /// <summary>The crash reporter service and its one handler, the crash service's; both singletons.</summary>
    public static void AddCrashReporterService(this IServiceCollection services)
    {
        ArgumentNullException.ThrowIfNull(services);
        services.AddSingleton<CrashReporterService>();
        services.AddSingleton<ICrashReporterHandler, CrashServiceReporterHandler>();
    }
}
