namespace QConfig;

/// <summary>Raised after every status change of a request, on the thread that made it.</summary>
public delegate void StatusChanged(ConfigRequestBase request);
