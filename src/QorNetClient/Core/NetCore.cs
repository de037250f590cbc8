/*
 * Defines the vocabulary the client shares: the bit layout of the tag word, reserved handles and
 * message types, error codes, and the delegates for messages, calls and logging. The tag helpers
 * combine and test those bits. QueueNetMessage turns a local event, such as a timeout, into an
 * ordinary message, so it reaches the listener in queue order with received traffic.
 */
using System.Globalization;

namespace QorNetClient;

/// <summary>Constants, tag-word helpers and delegate types of the game-server protocol.</summary>
public static partial class NetCore
{
    public const int MSG_TYPE_MASK = 0xFFFFFF;
    /// <summary>
    /// Unchecked because 0xFF000000 exceeds the int range; the constant is negative, which does no
    /// harm in bitwise use.
    /// </summary>
    public const int MSG_TAG_MASK = unchecked((int)0xFF000000);
    public const int TAG_SOURCE_SHIFT = 24;
    public const int TAG_SIGN_SHIFT = 27;
    /// <summary>
    /// The source mask is 0x07000000 and the sign mask below is 0x18000000. They do not overlap,
    /// and bits 29 to 31 belong to neither.
    /// </summary>
    public const int TAG_SOURCE_BITS = 7 << TAG_SOURCE_SHIFT;
    public const int TAG_SIGN_BITS = 3 << TAG_SIGN_SHIFT;

    public const int NMD_TEMP = 0x800000;
    public const int CACHE_HANDLE_COUNT = 200;
    public const int S_LOG_HANDLE = 200;
    public const int S_TIMER_HANDLE = 201;
    public const int S_PROFILER_HANDLE = 202;
    public const int S_HEART_BEAT_HANDLE = 203;
    public const int INNER_SERVICE_COUNT = 204;
    public const int USR_HANDLE_START = 204;
    public const int MT_SAYHELLO = 0xCAB0;
    public const int MT_HEARTBEAT = 0xF1C0;

    public enum TAG_SOURCE
    {
        SERVICE = 0,
        TIMER = 1,
        CONNECTION = 2,
        OTHER_NODE1 = 3,
        OTHER_NODE2 = 4,
        USR1 = 5,
        USR2 = 6,
        USR3 = 7,
    }

    public enum TAG_SIGN
    {
        NORMAL = 0,
        REQUEST = 1,
        REPLY = 2,
    }

    public enum NetMessageType
    {
        CONNECTED = 1,
        DISCONNECTED = 2,
        NET_ERROR = 3,
        MESSAGE_USR_START = 1000,
        /// <summary>
        /// One below NMD_TEMP, so bit 23 is clear in every type up to this limit.
        /// </summary>
        MESSAGE_USR_MAX = 0x7FFFFF,
    }

    /// <summary>Error codes carried in the session word of a reply.</summary>
    public static class ErrCode
    {
        public const int ERR_NONE = 0;
        public const int ERR_INVALID_NODE = 1;
        public const int ERR_INVALID_HANDLE = 2;
        public const int ERR_INVALID_MSGTYPE = 3;
        public const int ERR_INVALID_SESSION = 4;
        public const int ERR_INVALID_DATA = 5;
        public const int ERR_EXCEPTION = 6;
        public const int ERR_TIME_OUT = 7;
        public const int ERR_UNCONNECTED = 11;
        public const int ERR_DISCONNECT = 12;
        public const int ERR_USR_START = 100;
    }

    public delegate void MessageListener(NetMessage msg);

    /// <summary>
    /// The result may be null when errcode is not ERR_NONE; QorNetwork.RPC passes null with
    /// ERR_UNCONNECTED.
    /// </summary>
    public delegate void NetCallBack(object? param, int errcode);

    public delegate void ConnectedCallBack();

    public delegate void LogCallBack(string message, object?[] args);

    public delegate void LogExceptionCallback(Exception exception, string message, object?[] args);

    /// <summary>Builds a tag word; the type is not masked.</summary>
    public static int Tag(int msgType, TAG_SOURCE source, TAG_SIGN sign)
        => msgType | ((int)source << TAG_SOURCE_SHIFT) | ((int)sign << TAG_SIGN_SHIFT);

    /// <summary>
    /// True when any bit is shared, not only when all of them match: 0x08000000 tested against
    /// TAG_SIGN_BITS gives true.
    /// </summary>
    public static bool IsTag(int msgType, int tag) => (msgType & tag) != 0;

    /// <summary>
    /// Only the two connection codes count; ERR_TIME_OUT does not.
    /// </summary>
    public static bool IsNetError(int code) => code == ErrCode.ERR_UNCONNECTED || code == ErrCode.ERR_DISCONNECT;

    public static string MsgType2String(int msgType) => msgType.ToString(CultureInfo.InvariantCulture);

    /// <summary>Queues a body-less event message whose tag word is the bare type.</summary>
    public static void QueueNetMessage(NetMessageQueue queue, int type)
        => queue.Push(new NetMessage { _msgTagType = type });

    public static void QueueNetMessage(NetMessageQueue queue, NetMessageType type) => QueueNetMessage(queue, (int)type);
}
