using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Queues continuations from any thread; the frame loop runs them on the main thread. One per loop: once its
/// loop has ended it is closed, what is posted to it is dropped and a send fails, so nothing that belonged to an
/// ended loop runs in the next one.
/// </summary>
internal sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly CancellationTokenSource _closed = new();

    public bool IsClosed => _closed.IsCancellationRequested;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        // A closed context is never drained again, so what slips in while it closes stays unrun.
        if (!IsClosed)
            _queue.Enqueue((d, state));
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (MainThread.IsCurrent && !IsClosed)
        {
            d(state);
            return;
        }
        ThrowIfClosed();
        using var done = new ManualResetEventSlim();
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception ex)
            {
                failure = ex;
            }
            finally
            {
                done.Set();
            }
        }, null);
        try
        {
            done.Wait(_closed.Token);
        }
        catch (OperationCanceledException)
        {
            // The loop may have run it just before it ended.
            if (!done.IsSet)
                ThrowIfClosed();
        }
        if (failure != null)
            throw new AggregateException(failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Runs what was queued before the drain began; what those callbacks queue waits for the next frame.</summary>
    public void Drain()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var item); count--)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    /// <summary>Ends this context for good: queued work is dropped and waiting senders fail.</summary>
    public void Close()
    {
        _closed.Cancel();
        _queue.Clear();
    }

    private void ThrowIfClosed()
    {
        if (IsClosed)
            throw new InvalidOperationException("The engine loop has ended; nothing runs on its main thread any more.");
    }
}
