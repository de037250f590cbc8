namespace QConfig.Tests.Harness;

/// <summary>When the in-memory loader ends an asynchronous load.</summary>
public enum LoadCompletion
{
    /// <summary>Before LoadFile returns.</summary>
    Synchronous,

    /// <summary>On the main thread, at the harness's next frame.</summary>
    MainThreadLater,

    /// <summary>On the loader's own thread.</summary>
    OwnThread,
}
