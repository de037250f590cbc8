/*
 * Passes the common transport calls straight to the exports of "asio_kcp_client", holding no state
 * of its own. KRunner wraps one instance, and its start installs the log callback, creates the
 * runner and then enters the run loop on a dedicated thread. NativeBridge makes the connection
 * calls through the same table, creating a connection before it connects, sends or destroys.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.KCP;

/// <summary>The entry points of "asio_kcp_client".</summary>
internal sealed unsafe partial class KcpNativeLibrary : INativeTransport
{
    private const string LIBRARY = "asio_kcp_client";

    public void RunnerCreate() => kcp_runner_create();

    public void RunnerRun() => kcp_runner_run();

    public void RunnerDestroy() => kcp_runner_destroy();

    public void SetLog(IntPtr logCallback) => kcp_log(logCallback);

    /// <summary>
    /// The library hands holder back as the first argument of each event, where it selects the
    /// listener; NativeBridge treats a negative result as a refusal and throws.
    /// </summary>
    public int ConnectionCreate(int holder, IntPtr eventCallback, IntPtr buffer, int length, int mtu, int interval)
        => kcp_connection_create(holder, eventCallback, buffer, length, mtu, interval);

    public void ConnectionConnect(int nativeHandle, string ip, int port) => kcp_connection_connect(nativeHandle, ip, port);

    /// <summary>
    /// NativeBridge pins the array only for the duration of this call.
    /// </summary>
    public void ConnectionSend(int nativeHandle, byte* bytes, int length) => kcp_connection_send(nativeHandle, bytes, length);

    public void ConnectionDestroy(int nativeHandle) => kcp_connection_destroy(nativeHandle);

    /// <summary>
    /// With no EntryPoint given, the method name is the export name, so renaming one breaks its
    /// binding at the first call.
    /// </summary>
    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_runner_create();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_runner_run();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_runner_destroy();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_log(IntPtr callback);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int kcp_connection_create(int holder, IntPtr callback, IntPtr buffer, int length, int mtu, int interval);

    /// <summary>
    /// The source generator needs a stated string marshalling to compile the ip parameter.
    /// </summary>
    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_connection_connect(int nativeHandle, string ip, int port);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_connection_send(int nativeHandle, byte* bytes, int length);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void kcp_connection_destroy(int nativeHandle);
}
