namespace QConfig;

/// <summary>One queued call of the worker pool.</summary>
internal readonly record struct WorkItem(Action<object?> Callback, object? State);
