using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.QUIC;

/// <summary>One connection of "asio_quic_client", told whom to trust before it connects.</summary>
internal sealed unsafe class AsioQuicClient : NativeBridge
{
    /// <param name="caFile">PEM file of the authorities the server certificate must chain to; null or empty trusts the system's store.</param>
    /// <param name="serverName">The name the certificate must carry; null or empty means the host connected to.</param>
    public AsioQuicClient(IntPtr recBuffer, int recBufferLength, string? caFile, string? serverName, EventDelegate e)
        : base(QRunner.Instance, new MessageListener(), (IntPtr)MessageListener.sInnerListener, recBuffer, recBufferLength, 0, 0, e)
    {
        QRunner.Instance.Quic.SetTls(NatvieHandle, caFile, serverName);
    }

    public static void ClientSend(int nativeHandle, byte[] bytes, int len)
    {
        SendThrough(QRunner.Instance.Native, nativeHandle, bytes, len);
    }

    /// <summary>The QUIC listener table; an event for a handle without a handler is answered with -2.</summary>
    internal sealed class MessageListener : NativeListener<MessageListener>, INativeListenerKind
    {
        internal static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int> sInnerListener = &WrapEvent;

        public static int NO_LISTENER_ANSWER => -2;

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int WrapEvent(int handle, int eEvent, int offset, int msgLen) => Dispatch(handle, eEvent, offset, msgLen);
    }
}
