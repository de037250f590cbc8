/*
 * Holds one message whose type, source and sign share a single tag word: type in bits 0 to 23,
 * source in 24 to 26, sign in 27 and 28. The properties and Tag overloads read or replace one
 * field through the masks of NetCore and leave the others alone.
 */
namespace QorNetClient;

public static partial class NetCore
{
    /// <summary>One received or queued message: the unit of the message queue.</summary>
    public sealed class NetMessage
    {
        public int handle;
        public int _msgTagType;
        public int session;
        public object? data;

        public int msgTagType
        {
            get => _msgTagType;
            set => _msgTagType = value;
        }

        /// <summary>The type bits; writing keeps the top byte and ORs the new value in.</summary>
        public int msgType
        {
            get => _msgTagType & MSG_TYPE_MASK;
            // The value must fit in 24 bits, because higher bits would be ORed into the kept tag
            // byte.
            set => _msgTagType = (_msgTagType & MSG_TAG_MASK) | value;
        }

        public int type => _msgTagType & MSG_TYPE_MASK;

        public bool IsError => session > 0;

        public bool isReply => GetSign() == TAG_SIGN.REPLY;

        public bool isNormal => (_msgTagType & TAG_SIGN_BITS) == 0;

        public NetMessage Tag(TAG_SOURCE source)
        {
            // Clears the old source before setting the new one: type 1000 tagged CONNECTION
            // becomes 0x020003E8.
            _msgTagType = (_msgTagType & ~TAG_SOURCE_BITS) | (((int)source << TAG_SOURCE_SHIFT) & TAG_SOURCE_BITS);
            return this;
        }

        public NetMessage Tag(TAG_SIGN sign)
        {
            _msgTagType = (_msgTagType & ~TAG_SIGN_BITS) | (((int)sign << TAG_SIGN_SHIFT) & TAG_SIGN_BITS);
            return this;
        }

        public TAG_SOURCE GetSource() => (TAG_SOURCE)((_msgTagType & TAG_SOURCE_BITS) >> TAG_SOURCE_SHIFT);

        public TAG_SIGN GetSign() => (TAG_SIGN)((_msgTagType & TAG_SIGN_BITS) >> TAG_SIGN_SHIFT);
    }
}
