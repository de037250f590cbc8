using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.TCP;

/// <summary>Forwards the log lines of "asio_tcp_client" to the network log hooks, always as information.</summary>
internal static unsafe class Logger
{
    private const string PREFIX = "asio_tcp_client: ";

    internal static readonly delegate* unmanaged[Cdecl]<byte*, void> sLogCallBack = &OutputLog;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OutputLog(byte* text) => NativeLog.Forward(PREFIX, text, 0);
}
