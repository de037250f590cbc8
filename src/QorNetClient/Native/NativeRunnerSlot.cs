namespace QorNetClient;

/// <summary>
/// The process-wide runner of one transport, made on first use, exactly once even when two threads
/// ask at the same time.
/// </summary>
internal sealed class NativeRunnerSlot<TRunner> where TRunner : NativeRunner
{
    private readonly object mLock = new();
    private Func<TRunner> mFactory;
    private volatile TRunner? mInstance;

    public NativeRunnerSlot(Func<TRunner> factory)
    {
        mFactory = factory;
    }

    public bool Created => mInstance != null;

    public TRunner Instance
    {
        get
        {
            TRunner? instance = mInstance;
            if (instance != null)
            {
                return instance;
            }

            lock (mLock)
            {
                if (mInstance == null)
                {
                    TRunner created = mFactory();
                    created.Start();
                    mInstance = created;
                }

                return mInstance;
            }
        }
    }

    /// <summary>Tests: forgets the runner (after disposing it) and makes the next one with <paramref name="factory"/>.</summary>
    internal void Reset(Func<TRunner> factory)
    {
        lock (mLock)
        {
            mInstance?.Dispose();
            mInstance = null;
            mFactory = factory;
        }
    }
}
