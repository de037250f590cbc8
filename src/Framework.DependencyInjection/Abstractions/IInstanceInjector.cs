namespace Framework.DependencyInjection;

/// <summary>Fills the injected properties of an object the container did not make.</summary>
public interface IInstanceInjector
{
    void Inject(object instance);
}
