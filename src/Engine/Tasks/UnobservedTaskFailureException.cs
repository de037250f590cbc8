namespace Engine;

/// <summary>Wraps the failure of a task that nobody awaited, as the engine log reports it.</summary>
public sealed class UnobservedTaskFailureException(Exception inner)
    : Exception($"Unobserved task failure: {inner.GetType().FullName}: {inner.Message}", inner);
