using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.KCP;

/// <summary>One connection of "asio_kcp_client", made with the connection's KCP mtu and interval.</summary>
internal sealed unsafe class AsioKcpClient : NativeBridge
{
    public AsioKcpClient(IntPtr recBuffer, int recBufferLength, int mtu, int interval, EventDelegate e)
        : base(KRunner.Instance, new MessageListener(), (IntPtr)MessageListener.sInnerListener, recBuffer, recBufferLength, mtu, interval, e)
    {
    }

    public static void ClientSend(int nativeHandle, byte[] bytes, int len)
    {
        SendThrough(KRunner.Instance.Native, nativeHandle, bytes, len);
    }

    /// <summary>The KCP listener table; an event for a handle without a handler is answered with 0.</summary>
    internal sealed class MessageListener : NativeListener<MessageListener>, INativeListenerKind
    {
        internal static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int> sInnerListener = &WrapEvent;

        public static int NO_LISTENER_ANSWER => 0;

        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int WrapEvent(int handle, int eEvent, int offset, int msgLen) => Dispatch(handle, eEvent, offset, msgLen);
    }
}
