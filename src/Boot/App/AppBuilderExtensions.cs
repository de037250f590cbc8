using Framework.DependencyInjection;

namespace Boot;

public static class AppBuilderExtensions
{
    /// <summary>Populates the builder with an installer made from <paramref name="installAction"/>.</summary>
    public static void PopulateInstaller(this IAppBuilder appBuilder, Action<IContainerInstaller> installAction) =>
        appBuilder.PopulateInstaller(new AnonymousContainerInstaller(installAction));
}
