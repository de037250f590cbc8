using Framework.DependencyInjection;

namespace Boot.Tests.App;

public interface IGreeter;

public sealed class Greeter : IGreeter;

public sealed class OtherGreeter : IGreeter;

/// <summary>Built with the greeter when one can be had, else without.</summary>
public sealed class GreeterHolder
{
    public GreeterHolder()
    {
    }

    public GreeterHolder(IGreeter greeter) => Greeter = greeter;

    public IGreeter? Greeter { get; }
}

public interface IUnregistered;

public sealed class NeedsUnregistered
{
    [Inject]
    public IUnregistered? Missing { get; set; }
}

public sealed class DisposeCounter : IDisposable
{
    public int Count { get; private set; }

    public void Dispose() => Count++;
}

/// <summary>An installer that records each Install and can be told to fail in it.</summary>
public sealed class RecordingInstaller(Action<Microsoft.Extensions.DependencyInjection.IServiceCollection> register) : ContainerInstaller
{
    public int Installs { get; private set; }

    public bool FailInInstall { get; set; }

    public override void Install()
    {
        Installs++;
        register(Services);
        if (FailInInstall)
        {
            throw new InvalidOperationException("install failed");
        }
    }
}
