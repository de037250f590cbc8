namespace QConfig;

/// <summary>Parse step of a typed job.</summary>
public delegate void ParseDelegate<T>(ConfigRequest<T> request, object? data);
