namespace QConfig;

/// <summary>Load step of a job: must end, now or later, with EndLoading on the request.</summary>
public delegate void LoadDelegate(ConfigRequestBase request, string file, bool loadAsync);
