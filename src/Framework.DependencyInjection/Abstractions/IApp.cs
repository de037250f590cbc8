namespace Framework.DependencyInjection;

/// <summary>The running host: its service provider and the disposables it ends with.</summary>
public interface IApp
{
    IServiceProvider Provider { get; }

    /// <summary>Hands an object with a dispose operation to the container, which disposes it (by <paramref name="disposalOrder"/>) when it ends.</summary>
    void TrackDisposable(object instance, int disposalOrder);
}
