/*
 * Forwards the transport interface's calls to the cdecl exports of the native library, so the
 * managed side can work against the interface while the P/Invoke details stay here. Each public
 * method calls one private import; LibraryImport generates the import's body and looks the export
 * up by the method's own name, so renaming an import breaks the call at run time, not at build
 * time. The class keeps no state: runners live inside the native library, and connections are told
 * apart by the int that ConnectionCreate returns.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.QUIC;

/// <summary>The entry points of "asio_quic_client".</summary>
internal sealed unsafe partial class QuicNativeLibrary : IQuicNativeTransport
{
    private const string LIBRARY = "asio_quic_client";

    public void RunnerCreate() => quic_runner_create();

    public void RunnerRun() => quic_runner_run();

    public void RunnerDestroy() => quic_runner_destroy();

    public void SetLog(IntPtr logCallback) => quic_log(logCallback);

    /// <summary>
    /// The interface carries mtu and interval for transports that take them; the native create call
    /// here has no such parameters, so both values end at this method.
    /// </summary>
    public int ConnectionCreate(int holder, IntPtr eventCallback, IntPtr buffer, int length, int mtu, int interval)
        => quic_connection_create(holder, eventCallback, buffer, length);

    /// <summary>
    /// Either string may be null and then reaches the native side as a null pointer, not as an
    /// empty string.
    /// </summary>
    public void SetTls(int nativeHandle, string? caFile, string? serverName) => quic_set_tls(nativeHandle, caFile, serverName);

    public void ConnectionConnect(int nativeHandle, string ip, int port) => quic_connection_connect(nativeHandle, ip, port);

    /// <summary>
    /// The raw pointer is passed through unpinned and unchecked, so the caller must keep the memory
    /// fixed at least until the call returns, with length bytes readable from it.
    /// </summary>
    public void ConnectionSend(int nativeHandle, byte* bytes, int length) => quic_connection_send(nativeHandle, bytes, length);

    public void ConnectionDestroy(int nativeHandle) => quic_connection_destroy(nativeHandle);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_runner_create();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_runner_run();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_runner_destroy();

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_log(IntPtr callback);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial int quic_connection_create(int holder, IntPtr callback, IntPtr buffer, int length);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_set_tls(int nativeHandle, string? caFile, string? serverName);

    [LibraryImport(LIBRARY, StringMarshalling = StringMarshalling.Utf8)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_connection_connect(int nativeHandle, string ip, int port);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_connection_send(int nativeHandle, byte* bytes, int length);

    [LibraryImport(LIBRARY)]
    [UnmanagedCallConv(CallConvs = [typeof(CallConvCdecl)])]
    private static partial void quic_connection_destroy(int nativeHandle);
}
