using Injection;
using Microsoft.Extensions.DependencyInjection;

namespace Framework.DependencyInjection;

/// <summary>Connects the container to the service-collection abstraction.</summary>
public static class ContainerAdapter
{
    /// <summary>
    /// Places the instance injector and the service-provider capabilities in the container, then copies
    /// <paramref name="descriptors"/> into it. Our container always follows the service-collection conventions,
    /// so a new container is derived only to take a registry sharing other than <see cref="RegistrySharing.Share"/>.
    /// </summary>
    public static Container WithDependencyInjectionAdapter(
        this Container container,
        IEnumerable<ServiceDescriptor>? descriptors = null,
        Func<Container, ServiceDescriptor, bool>? registerDescriptor = null,
        RegistrySharing registrySharing = RegistrySharing.Share)
    {
        ArgumentNullException.ThrowIfNull(container);
        if (registrySharing != RegistrySharing.Share)
        {
            container = container.With(container.Rules, registrySharing);
        }
        container.Use(typeof(IInstanceInjector), new ContainerInstanceInjector(container));
        ServiceProviderCapabilities.PlaceIn(container);
        if (descriptors != null)
        {
            Populate(container, descriptors, registerDescriptor);
        }
        return container;
    }

    /// <summary>
    /// Registers every descriptor beside the existing registrations of its service type, in order, unless
    /// <paramref name="registerDescriptor"/> registers it itself (returns true). A failure stops here; the
    /// descriptors before it stay registered.
    /// </summary>
    public static void Populate(this Container container, IEnumerable<ServiceDescriptor> descriptors, Func<Container, ServiceDescriptor, bool>? registerDescriptor = null)
    {
        ArgumentNullException.ThrowIfNull(container);
        ArgumentNullException.ThrowIfNull(descriptors);
        foreach (var descriptor in descriptors)
        {
            if (registerDescriptor != null && registerDescriptor(container, descriptor))
            {
                continue;
            }
            container.Register(descriptor);
        }
    }
}
