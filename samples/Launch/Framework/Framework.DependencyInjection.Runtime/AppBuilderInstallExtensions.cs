namespace Framework.DependencyInjection.Runtime;

public static class AppBuilderInstallExtensions
{
    /// <summary>Adds a new installer of that type to the running host and answers the host's provider.</summary>
    public static IServiceProvider Install<TInstaller>(this IAppBuilder appBuilder) where TInstaller : IContainerInstaller, new()
    {
        ArgumentNullException.ThrowIfNull(appBuilder);
        appBuilder.PopulateInstaller(new TInstaller());
        return appBuilder.App.Provider;
    }
}
