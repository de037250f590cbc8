using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.QUIC;

/// <summary>Forwards the log lines of "asio_quic_client" to the network log hooks: level 0 as information, any other as an error.</summary>
internal static unsafe class Logger
{
    private const string PREFIX = "asio_quic_client: ";

    internal static readonly delegate* unmanaged[Cdecl]<byte*, int, void> sLogCallBack = &OutputLog;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OutputLog(byte* text, int tp) => NativeLog.Forward(PREFIX, text, tp);
}
