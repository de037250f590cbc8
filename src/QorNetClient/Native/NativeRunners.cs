using QorNetClient.KCP;
using QorNetClient.QUIC;
using QorNetClient.TCP;

namespace QorNetClient;

/// <summary>The runners of all transports together, for QorNetwork.Quit.</summary>
internal static class NativeRunners
{
    /// <summary>Disposes each runner that was made: TCP, then KCP, then QUIC. A second call changes nothing.</summary>
    public static void DisposeCreated()
    {
        if (TRunner.InstanceCreated)
        {
            TRunner.Instance.Dispose();
        }

        if (KRunner.InstanceCreated)
        {
            KRunner.Instance.Dispose();
        }

        if (QRunner.InstanceCreated)
        {
            QRunner.Instance.Dispose();
        }
    }
}
