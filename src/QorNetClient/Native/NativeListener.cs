namespace QorNetClient
{
    /// <summary>A bridge's entry in its transport's listener table; the bridges' MessageListener classes build on it.</summary>
    internal abstract class NativeListener
    {
        private readonly NativeListenerPool mPool;
        private int mHandle;

        /// <summary>The transport client's handler, called on the library's event thread.</summary>
        public volatile NativeBridge.EventDelegate? OnEvent;

        /// <exception cref="InvalidOperationException">No free handle: POOL_SIZE - 1 listeners are in use.</exception>
        protected NativeListener(NativeListenerPool pool)
        {
            mPool = pool;
            mHandle = pool.QueryHandle();
            if (mHandle < 0)
            {
                throw new InvalidOperationException("no free listener handle: too many live connections of this transport");
            }

            pool.Put(mHandle, this);
        }

        public int Handle => mHandle;

        /// <summary>Detaches the handler and gives the handle back; once only.</summary>
        public void ToTrash()
        {
            int handle = Interlocked.Exchange(ref mHandle, -1);
            if (handle < 0)
            {
                return;
            }

            OnEvent = null;
            mPool.GiveBack(handle);
        }
    }
}
