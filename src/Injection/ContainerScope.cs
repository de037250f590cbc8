using Microsoft.Extensions.DependencyInjection;

namespace Injection;

/// <summary>A scope of a container: its own scoped instances and the disposables resolved through it.</summary>
public sealed class ContainerScope : ResolverContext, IServiceScope, IAsyncDisposable
{
    private readonly LifetimeScope _lifetime = new();

    internal ContainerScope(Container container)
    {
        Root = container;
    }

    public override Container Root { get; }

    public IServiceProvider ServiceProvider => this;

    private protected override LifetimeScope Lifetime => _lifetime;

    public void Dispose() => _lifetime.Dispose();

    public ValueTask DisposeAsync() => _lifetime.DisposeAsync();
}
