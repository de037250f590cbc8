/*
 * Lets tests run the managed transport code without a native library: calls become text lines to
 * compare, sent bytes are kept apart, and a test raises events by hand. ConnectionCreate stores
 * the callback that Raise calls, so a bridge must exist before the first Raise, and the handler's
 * answer comes straight back to the test. mCalls is also the lock for recording, because RunnerRun
 * holds its own thread while others make calls.
 */
using QorNetClient.QUIC;

namespace QorNetClient.Tests.Native;

/// <summary>A native library stand-in that records its calls and raises events through the callback it was given.</summary>
internal sealed unsafe class FakeNativeTransport : IQuicNativeTransport
{
    private readonly List<string> mCalls = [];
    private readonly ManualResetEventSlim mRunnerDestroyed = new();
    private int mLastHandle;

    /// <summary>The result of the next connection creates; null counts up from 1.</summary>
    public int? CreateResult { get; set; }

    /// <summary>Called inside ConnectionDestroy with the handle, before it returns.</summary>
    public Action<int>? OnDestroy { get; set; }

    public IntPtr EventCallback { get; private set; }

    public IntPtr LogCallback { get; private set; }

    public int RunThreadId { get; private set; }

    public List<(int NativeHandle, byte[] Bytes)> Sent { get; } = [];

    public string[] Calls
    {
        get
        {
            lock (mCalls)
            {
                // The copy is made under the lock, so a test can enumerate it while other threads
                // go on recording.
                return [.. mCalls];
            }
        }
    }

    public int Count(string call) => Calls.Count(c => c == call);

    public void RunnerCreate() => Record("runner_create");

    public void RunnerRun()
    {
        RunThreadId = Environment.CurrentManagedThreadId;
        Record("runner_run");
        // Blocks like a running event loop until RunnerDestroy sets the event. If destroy came
        // first it returns at once, and after 60 seconds it returns anyway, so a forgotten destroy
        // cannot hold the thread for ever.
        mRunnerDestroyed.Wait(TimeSpan.FromSeconds(60));
    }

    public void RunnerDestroy()
    {
        Record("runner_destroy");
        mRunnerDestroyed.Set();
    }

    public void SetLog(IntPtr logCallback)
    {
        LogCallback = logCallback;
        Record("log");
    }

    public int ConnectionCreate(int holder, IntPtr eventCallback, IntPtr buffer, int length, int mtu, int interval)
    {
        EventCallback = eventCallback;
        Record($"create {holder} {length} {mtu} {interval}");
        // A set CreateResult leaves the counter untouched: after a create answered with -1, the
        // next counted one still returns 1.
        return CreateResult ?? Interlocked.Increment(ref mLastHandle);
    }

    public void SetTls(int nativeHandle, string? caFile, string? serverName) => Record($"tls {nativeHandle} {caFile} {serverName}");

    public void ConnectionConnect(int nativeHandle, string ip, int port) => Record($"connect {nativeHandle} {ip}:{port}");

    public void ConnectionSend(int nativeHandle, byte* bytes, int length)
    {
        lock (mCalls)
        {
            // Copies the bytes, so later changes to the caller's memory cannot alter what a test
            // compares. Sends add no line to Calls.
            Sent.Add((nativeHandle, new ReadOnlySpan<byte>(bytes, length).ToArray()));
        }
    }

    public void ConnectionDestroy(int nativeHandle)
    {
        Record($"destroy {nativeHandle}");
        OnDestroy?.Invoke(nativeHandle);
    }

    /// <summary>Raises an event as the library would, through the event callback.</summary>
    public int Raise(int holder, TransportEvent eEvent, int offset = 0, int length = 0) =>
        ((delegate* unmanaged[Cdecl]<int, int, int, int, int>)EventCallback)(holder, (int)eEvent, offset, length);

    private void Record(string call)
    {
        lock (mCalls)
        {
            mCalls.Add(call);
        }
    }
}
