/*
 * Forwards the transport interface's calls to the cdecl exports of the TCP library, one private
 * import for each public method. The source generator writes the import bodies and uses the method
 * names as export names, so these names must match the native library exactly. No state is kept
 * here; the int returned by ConnectionCreate is what the later connect, send and destroy calls
 * must be given.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.TCP;

/// <summary>The entry points of "asio_tcp_client".</summary>
internal sealed unsafe partial class TcpNativeLibrary : INativeTransport
{
    private const string LIBRARY = "asio_tcp_client";

    public void RunnerCreate() => tcp_runner_create();

    public void RunnerRun() => tcp_runner_run();

    public void RunnerDestroy() => tcp_runner_destroy();

    public void SetLog(IntPtr logCallback) => tcp_log(logCallback);

    /// <summary>
    /// The interface is shared with transports that need mtu and interval; the TCP create call
    /// takes neither, so they are dropped here.
    /// </summary>
    public int ConnectionCreate(int holder, IntPtr eventCallback, IntPtr buffer, int length, int mtu, int interval)
        => tcp_connection_create(holder, eventCallback, buffer, length);

    /// <summary>
    /// The address is marshalled as UTF-8 into memory that lives for the duration of the call.
    /// </summary>
    public void ConnectionConnect(int nativeHandle, string ip, int port) => tcp_connection_connect(nativeHandle, ip, port);

    /// <summary>
    /// Takes an unpinned pointer: the caller has to hold the buffer in place until the call
    /// returns.
    /// </summary>
    public void ConnectionSend(int nativeHandle, byte* bytes, int length) => tcp_connection_send(nativeHandle, bytes, length);

    public void ConnectionDestroy(int nativeHandle) => tcp_connection_destroy(nativeHandle);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_runner_create();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_runner_run();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_runner_destroy();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_log(IntPtr callback);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int tcp_connection_create(int holder, IntPtr callback, IntPtr buffer, int length);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_connection_connect(int nativeHandle, string ip, int port);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_connection_send(int nativeHandle, byte* bytes, int length);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void tcp_connection_destroy(int nativeHandle);
}
