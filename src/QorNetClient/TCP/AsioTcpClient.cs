/*
 * Binds the shared native bridge to the TCP runner and to a listener table of its own. Native
 * events enter through WrapEvent, which passes them to Dispatch with the handle.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace QorNetClient.TCP;

/// <summary>One connection of "asio_tcp_client".</summary>
internal sealed unsafe class AsioTcpClient : NativeBridge
{
    public AsioTcpClient(IntPtr recBuffer, int recBufferLength, EventDelegate e)
        : base(TRunner.Instance, new MessageListener(), (IntPtr)MessageListener.sInnerListener, recBuffer, recBufferLength, 0, 0, e)
    {
    }

    /// <summary>
    /// Sends by native handle alone, without a client object; reading TRunner.Instance creates the
    /// runner if there is none yet.
    /// </summary>
    public static void ClientSend(int nativeHandle, byte[] bytes, int len)
    {
        SendThrough(TRunner.Instance.Native, nativeHandle, bytes, len);
    }

    /// <summary>The TCP listener table; an event for a handle without a handler is answered with -2.</summary>
    internal sealed class MessageListener : NativeListener<MessageListener>, INativeListenerKind
    {
        internal static readonly delegate* unmanaged[Cdecl]<int, int, int, int, int> sInnerListener = &WrapEvent;

        public static int NO_LISTENER_ANSWER => -2;

        /// <summary>
        /// Native code calls this through the function pointer above; managed code can't call it
        /// directly.
        /// </summary>
        [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
        public static int WrapEvent(int handle, int eEvent, int offset, int msgLen) => Dispatch(handle, eEvent, offset, msgLen);
    }
}
