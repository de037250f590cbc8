using System.Globalization;

namespace QorNetClient;

/// <summary>
/// The runner of one transport library: creates the library's runner and gives it a dedicated thread
/// that stays inside the library's run loop until the runner is disposed.
/// </summary>
internal abstract class NativeRunner : IDisposable
{
    private readonly object mLock = new();
    private readonly string mName;
    private readonly IntPtr mLogCallback;
    private readonly bool mLogCallbackFirst;
    private bool mInit;
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    internal int DEBUG_COUNT_RUNNER;
#pragma warning restore IDE1006
    private bool mDisposedValue;

    /// <param name="name">"tcp", "kcp" or "quic": the prefix of the run-loop texts and of the thread name.</param>
    /// <param name="logCallback">The library's log function: a static one, so the pointer stays valid for the rest of the process.</param>
    /// <param name="logCallbackFirst">Install the log callback before the library's runner is created.</param>
    protected NativeRunner(INativeTransport native, string name, IntPtr logCallback, bool logCallbackFirst)
    {
        Native = native;
        mName = name;
        mLogCallback = logCallback;
        mLogCallbackFirst = logCallbackFirst;
    }

    ~NativeRunner()
    {
        Dispose(false);
    }

    internal INativeTransport Native { get; }

    internal bool IsDisposed
    {
        get
        {
            lock (mLock)
            {
                return mDisposedValue;
            }
        }
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Creates the library's runner and starts its thread; called once, right after construction.</summary>
    internal void Start()
    {
        if (mLogCallbackFirst)
        {
            Native.SetLog(mLogCallback);
        }

        Native.RunnerCreate();
        var thread = new Thread(RunLoop)
        {
            IsBackground = true,
            Name = mName + "_runner",
        };
        thread.Start();
        if (!mLogCallbackFirst)
        {
            Native.SetLog(mLogCallback);
        }

        lock (mLock)
        {
            mInit = true;
        }
    }

    private void Dispose(bool disposing)
    {
        lock (mLock)
        {
            if (mDisposedValue)
            {
                return;
            }

            if (mInit)
            {
                Native.RunnerDestroy();
                mInit = false;
            }

            mDisposedValue = true;
        }
    }

    private void RunLoop()
    {
        int before = Interlocked.Increment(ref DEBUG_COUNT_RUNNER) - 1;
        if (before != 0)
        {
            NativeLog.Write(string.Format(CultureInfo.InvariantCulture,
                "{0} netthread leaked, cur: {1}, expect: 0", mName, before), error: true);
        }

        NativeLog.Write(mName + "_runner_begin", error: false);
        Native.RunnerRun();
        NativeLog.Write(mName + "_runner_end", error: false);
        Interlocked.Decrement(ref DEBUG_COUNT_RUNNER);
    }
}
