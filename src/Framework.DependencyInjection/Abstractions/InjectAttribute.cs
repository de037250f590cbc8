namespace Framework.DependencyInjection;

/// <summary>Marks a property the container fills; scene components get their collaborators this way, not through constructors.</summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class InjectAttribute : Attribute
{
}
