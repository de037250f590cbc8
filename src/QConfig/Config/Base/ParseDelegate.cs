namespace QConfig;

/// <summary>Parse step of a job: must end, now or later, with EndParsing (or Finish(false)) on the request.</summary>
public delegate void ParseDelegate(ConfigRequest request, object? data);
