namespace QConfig;

/// <summary>Optional post step of a typed job, given the result as T.</summary>
public delegate void PostParseDelegate<T>(T data);
