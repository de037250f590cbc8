namespace Framework.DependencyInjection;

/// <summary>Builds the host from installers; the boot hands it to the hot-update code, which may add installers of its own.</summary>
public interface IAppBuilder
{
    IApp App { get; }

    void PopulateInstaller(IContainerInstaller containerInstaller);

    /// <summary>Drops what the container has cached for resolving <typeparamref name="T"/>.</summary>
    void CleanCache<T>();

    IApp Build();
}
