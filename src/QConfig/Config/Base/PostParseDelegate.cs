namespace QConfig;

/// <summary>Optional post step of a job, given the request's result.</summary>
public delegate void PostParseDelegate(object? data);
