using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection;

/// <summary>A unit of registrations, copied into the container, with callbacks run on the finished container.</summary>
public interface IContainerInstaller
{
    IServiceCollection Services { get; }

    Action<IServiceProvider>? InstalledCallback { get; }

    /// <summary>Adds the installer's registrations to <see cref="Services"/>.</summary>
    void Install();

    /// <summary>Adds a callback; callbacks run in the order they were added.</summary>
    void RegisterInstalledCallback(Action<IServiceProvider>? callback);
}
