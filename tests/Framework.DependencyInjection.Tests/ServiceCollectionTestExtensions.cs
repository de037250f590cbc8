/*
 * Lets a test's setup stay one expression, by running the action at once and returning the same
 * collection.
 */
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection.Tests;

internal static class ServiceCollectionTestExtensions
{
    /// <summary>Chains a registration that returns nothing.</summary>
    public static IServiceCollection Also(this IServiceCollection services, Action<IServiceCollection> register)
    {
        register(services);
        return services;
    }
}
