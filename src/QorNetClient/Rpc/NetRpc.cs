namespace QorNetClient;

/// <summary>The request/reply table of one transport client; main thread only.</summary>
public sealed class NetRpc
{
    private const int REQUEST_BITS = ((int)NetCore.TAG_SOURCE.CONNECTION << NetCore.TAG_SOURCE_SHIFT)
        | ((int)NetCore.TAG_SIGN.REQUEST << NetCore.TAG_SIGN_SHIFT);

    private const int SESSION_CYCLE = NetCore.NMD_TEMP;

    /// <summary>One pending call.</summary>
    public sealed class RpcCall
    {
        public int msgType;
        public NetCore.NetCallBack? callBack;
    }

    // Shared by every table of the process, so two facades never hand out one number within a cycle.
    private static int sTempType = 1;

    // A power of two; shortened by tests only, to reach the end of the cycle.
    private static int sSessionCycle = SESSION_CYCLE;

    private readonly Dictionary<int, RpcCall> mRpcCBs = new();
    private readonly IQorNetClient mNetClient;

    public NetRpc(IQorNetClient netClient) => mNetClient = netClient;

    internal int PendingCount => mRpcCBs.Count;

    internal static void ResetForTests(int tempType = 1, int sessionCycle = SESSION_CYCLE)
    {
        sTempType = tempType;
        sSessionCycle = sessionCycle;
    }

    public void RPC(int handle, int msgType, object? data, NetCore.NetCallBack? cb)
    {
        int session = NextFreeSession();
        mRpcCBs[session] = new RpcCall { msgType = session, callBack = cb };
        try
        {
            mNetClient.Send(handle, msgType | REQUEST_BITS, session, data);
        }
        catch
        {
            // The caller gets the failure; the call must not also be failed later on close.
            mRpcCBs.Remove(session);
            throw;
        }
    }

    public void ProcessMsg(NetCore.NetMessage msg)
    {
        int session = msg.msgTagType & NetCore.MSG_TYPE_MASK;
        if (!mRpcCBs.Remove(session, out var call))
        {
            NetCore.LogError("rpc session cannot find RpcCall!!!!");
            return;
        }

        call.callBack?.Invoke(msg.data, msg.session);
    }

    /// <summary>Fails every pending call once; a callback may call RPC or close meanwhile.</summary>
    public void ShutdownWithError(int errorCode)
    {
        if (mRpcCBs.Count == 0)
        {
            return;
        }

        var pending = mRpcCBs.Values.ToArray();
        mRpcCBs.Clear();
        foreach (var call in pending)
        {
            if (call.callBack == null)
            {
                continue;
            }

            try
            {
                call.callBack(null, errorCode);
            }
            catch (Exception e)
            {
                NetCore.LogError(e, "Failed to trigger callback");
            }
        }
    }

    private static int QueryTemp()
    {
        sTempType = unchecked(sTempType + 1);
        return (sTempType & (sSessionCycle - 1)) | NetCore.NMD_TEMP;
    }

    // A number that comes round while its call is still pending would replace that call and lose its callback.
    private int NextFreeSession()
    {
        if (mRpcCBs.Count >= sSessionCycle)
        {
            throw new InvalidOperationException("every rpc session number is pending");
        }

        int session;
        do
        {
            session = QueryTemp();
        }
        while (mRpcCBs.ContainsKey(session));

        return session;
    }
}
