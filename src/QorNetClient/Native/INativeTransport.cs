namespace QorNetClient;

/// <summary>
/// The entry points of one native transport library. Runners and bridges call the library only
/// through this table, so the transport clients can be tested with a fake in its place.
/// </summary>
internal unsafe interface INativeTransport
{
    void RunnerCreate();

    /// <summary>Returns only after <see cref="RunnerDestroy"/>.</summary>
    void RunnerRun();

    void RunnerDestroy();

    void SetLog(IntPtr logCallback);

    /// <summary>The KCP library takes <paramref name="mtu"/> and <paramref name="interval"/>; the others ignore them.</summary>
    int ConnectionCreate(int holder, IntPtr eventCallback, IntPtr buffer, int length, int mtu, int interval);

    void ConnectionConnect(int nativeHandle, string ip, int port);

    void ConnectionSend(int nativeHandle, byte* bytes, int length);

    void ConnectionDestroy(int nativeHandle);
}
