using Injection;

namespace Framework.DependencyInjection;

/// <summary>The container's property injection into existing objects, with the selector of its rules.</summary>
public sealed class ContainerInstanceInjector : IInstanceInjector
{
    private readonly ResolverContext mContext;

    public ContainerInstanceInjector(ResolverContext context)
    {
        mContext = context ?? throw new ArgumentNullException(nameof(context));
    }

    public void Inject(object instance) => mContext.InjectProperties(instance);
}
