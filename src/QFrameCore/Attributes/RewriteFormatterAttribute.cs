namespace QFrameCore;

/// <summary>Asks the root-serializer generator for a rewritten formatter of the class.</summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = true)]
public sealed class RewriteFormatterAttribute : Attribute
{
}
