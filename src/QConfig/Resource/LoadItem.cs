namespace QConfig;

/// <summary>An asynchronous resource load waiting for a slot.</summary>
internal sealed record LoadItem(string Asset, Type? Type, Action<object?>? Callback);
