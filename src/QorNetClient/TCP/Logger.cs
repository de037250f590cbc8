using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.TCP;

/// <summary>Forwards the log lines of "asio_tcp_client" to the network log hooks, always as information.</summary>
internal static unsafe class Logger
{
    private const string PREFIX = "asio_tcp_client: ";

    // A static function, so the library's pointer to it stays valid for the rest of the process.
    internal static readonly delegate* unmanaged[Cdecl]<byte*, void> sLogCallBack = &OutputLog;

    public static void Register(INativeTransport native) => native.SetLog((IntPtr)sLogCallBack);

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OutputLog(byte* text) => NativeLog.Forward(PREFIX, text, 0);
}
