namespace Injection;

/// <summary>
/// The container's "nothing is registered for it" errors. They stay plain <see cref="InvalidOperationException"/>s, as the
/// service-collection abstraction's callers expect, and carry a mark so that <see cref="IfUnresolved.ReturnDefault"/> can tell them apart.
/// </summary>
internal static class UnresolvedService
{
    private const string MarkKey = "Injection.Unresolved";

    public static InvalidOperationException Error(string message)
    {
        var error = new InvalidOperationException(message);
        error.Data[MarkKey] = true;
        return error;
    }

    public static bool IsMarked(Exception error) => error.Data.Contains(MarkKey);
}
