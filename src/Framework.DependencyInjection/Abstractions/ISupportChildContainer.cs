using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection;

/// <summary>A container that can open a child scope holding extra registrations. Offered to the hot-update code; nothing here implements it.</summary>
public interface ISupportChildContainer
{
    IServiceProvider CreateScope(IServiceCollection services);
}
