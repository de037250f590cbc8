/*
 * Checks, for TCP, KCP and QUIC, that all bridges of a transport share one native runner: when it
 * is made, how it ends, and what a bridge made too late gets. The constructor puts the three fakes
 * into process-wide statics before any bridge exists, and Dispose puts the real library back. The
 * tests make bridges through Make, then read the fakes' recorded calls and the captured info
 * lines. The runner loop has its own thread, so its effects are polled for with SpinUntil, not
 * read at once.
 */
namespace QorNetClient.Tests.Native;

/// <summary>The runners of both transports over a fake library.</summary>
[Collection(StaticsCollection.Name)]
public sealed unsafe class RunnerTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    private readonly FakeNativeTransport mTcp = new();
    private readonly FakeNativeTransport mKcp = new();
    private readonly FakeNativeTransport mQuic = new();
    private readonly RecBuffer mBuffer = RecBufferPool.Instance.Get(1024);
    private readonly LogCapture mLog = new();

    public RunnerTests() => NativeStatics.Use(mTcp, mKcp, mQuic);

    public void Dispose()
    {
        NativeStatics.UseReal();
        mLog.Dispose();
        RecBufferPool.Instance.Return(mBuffer);
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void The_first_bridge_makes_the_one_runner_and_its_thread(string transport)
    {
        // A runner left over from an earlier test would fail here; the counts below mean something
        // only if the first Make creates it.
        Assert.False(Transports.RunnerCreated(transport));

        Make(transport);
        Make(transport);

        Assert.True(Transports.RunnerCreated(transport));
        // The runner exists once Make returns, but its loop starts on another thread, so the run
        // call and the begin line may come later.
        Assert.True(SpinWait.SpinUntil(() => Fake(transport).Count("runner_run") == 1, Wait));
        Assert.True(SpinWait.SpinUntil(() => Infos.Contains(transport + "_runner_begin"), Wait));
        Assert.Equal(1, Fake(transport).Count("runner_create"));
        Assert.Equal(1, Fake(transport).Count("log"));
        Assert.Single(Infos, transport + "_runner_begin");
        Assert.NotEqual(Environment.CurrentManagedThreadId, Fake(transport).RunThreadId);
        Assert.Equal(1, Transports.Runner(transport).DEBUG_COUNT_RUNNER);
    }

    [Fact]
    public void Tcp_creates_before_installing_its_log_callback_and_kcp_and_quic_after()
    {
        Make("tcp");
        Make("kcp");
        Make("quic");

        string[] tcp = mTcp.Calls;
        Assert.True(Array.IndexOf(tcp, "runner_create") < Array.IndexOf(tcp, "log"));
        foreach (string[] calls in new[] { mKcp.Calls, mQuic.Calls })
        {
            Assert.True(Array.IndexOf(calls, "log") < Array.IndexOf(calls, "runner_create"));
        }

        // Each library must be given the callback of its own namespace's Logger, not that of a
        // sibling.
        Assert.Equal((IntPtr)QorNetClient.TCP.Logger.sLogCallBack, mTcp.LogCallback);
        Assert.Equal((IntPtr)QorNetClient.KCP.Logger.sLogCallBack, mKcp.LogCallback);
        Assert.Equal((IntPtr)QorNetClient.QUIC.Logger.sLogCallBack, mQuic.LogCallback);
    }

    [Fact]
    public void Bridges_made_on_many_threads_at_once_share_one_runner()
    {
        // The barrier holds all eight threads until the last arrives, so they race for the first
        // creation of the runner.
        using var start = new Barrier(8);
        Thread[] threads = [.. Enumerable.Range(0, 8).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            Make("tcp");
        }))];
        foreach (Thread t in threads)
        {
            t.Start();
        }

        foreach (Thread t in threads)
        {
            Assert.True(t.Join(Wait));
        }

        Assert.Equal(1, mTcp.Count("runner_create"));
        // The prefix does not match runner_create, so eight means one library client for each
        // thread.
        Assert.Equal(8, mTcp.Calls.Count(c => c.StartsWith("create", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Dispose_destroys_the_library_runner_once_and_the_loop_ends(string transport)
    {
        Make(transport);
        NativeRunner runner = Transports.Runner(transport);

        runner.Dispose();
        // The second call must not reach the library: runner_destroy is still counted once below.
        runner.Dispose();

        Assert.Equal(1, Fake(transport).Count("runner_destroy"));
        Assert.True(SpinWait.SpinUntil(() => Infos.Contains(transport + "_runner_end"), Wait));
        Assert.True(SpinWait.SpinUntil(() => runner.DEBUG_COUNT_RUNNER == 0, Wait));
        // A disposed runner stays the instance and is not replaced, which is why later bridges are
        // refused.
        Assert.Same(runner, Transports.Runner(transport));
    }

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void A_bridge_after_the_runner_was_disposed_throws_and_keeps_no_handle(string transport)
    {
        Make(transport);
        Transports.Runner(transport).Dispose();

        Assert.Throws<ObjectDisposedException>(() => Make(transport));

        // The first bridge took handle 1, so 2 is where a listener left by the refused bridge
        // would be found.
        Assert.Null(Transports.Listener(transport, 2));
        Assert.Equal(1, Fake(transport).Calls.Count(c => c.StartsWith("create", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("kcp")]
    [InlineData("quic")]
    public void Quit_disposes_only_the_runners_that_were_made_and_a_second_quit_does_nothing(string transport)
    {
        Make(transport);

        NativeRunners.DisposeCreated();
        NativeRunners.DisposeCreated();

        foreach (string other in new[] { "tcp", "kcp", "quic" }.Where(t => t != transport))
        {
            // Quitting must not create a runner just to dispose it, so the other two fakes have
            // seen no call whatever.
            Assert.False(Transports.RunnerCreated(other));
            Assert.Empty(Fake(other).Calls);
        }

        Assert.Equal(1, Fake(transport).Count("runner_destroy"));
        Assert.True(Transports.RunnerCreated(transport));
    }

    /// <summary>
    /// Takes a new snapshot at each read, so the SpinUntil conditions see lines logged in the
    /// meantime.
    /// </summary>
    private string[] Infos => mLog.InfoMessages();

    private FakeNativeTransport Fake(string transport) => transport switch
    {
        "tcp" => mTcp,
        "kcp" => mKcp,
        _ => mQuic,
    };

    private void Make(string transport) => Transports.MakeBridge(transport, mBuffer, (_, _, _) => 0);
}
