namespace Injection;

/// <summary>
/// The rules a container resolves by. The container always follows the service-collection conventions
/// (last registration wins, IEnumerable in registration order, longest satisfiable constructor) and always
/// interprets: it builds objects through reflection and never emits code.
/// </summary>
public sealed record ContainerRules
{
    public static ContainerRules Default { get; } = new();

    /// <summary>Properties filled on every object the container constructs from an implementation type, and by <see cref="ResolverContext.InjectProperties"/>; none when null.</summary>
    public PropertySelector? PropertySelector { get; init; }

    public ContainerRules WithPropertySelector(PropertySelector? selector) => this with { PropertySelector = selector };
}
