namespace QorNetClient
{
    /// <summary>
    /// The statics of one transport's listener table: every transport's MessageListener derives from this with
    /// itself as <typeparamref name="TSelf"/>, so each transport has a table of its own.
    /// </summary>
    internal abstract class NativeListener<TSelf> : NativeListener
        where TSelf : NativeListener<TSelf>, INativeListenerKind
    {
        private static readonly NativeListenerPool sPool = new(TSelf.NO_LISTENER_ANSWER);

        protected NativeListener()
            : base(sPool)
        {
        }

        public static TSelf? Get(int handle) => sPool.Get(handle) as TSelf;

        public static int QueryHandle() => sPool.QueryHandle();

        internal static void ResetForTests() => sPool.Reset();

        /// <summary>The body of the transport's event callback.</summary>
        protected static int Dispatch(int handle, int eEvent, int offset, int msgLen) => sPool.Dispatch(handle, eEvent, offset, msgLen);
    }
}
