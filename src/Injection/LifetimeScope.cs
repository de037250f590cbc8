using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Injection;

/// <summary>
/// The shared instances and the tracked disposables of the container's root or of one scope. Disposal runs in
/// ascending disposal order, and within one order from the last tracked object back to the first.
/// </summary>
internal sealed class LifetimeScope
{
    private readonly object _sync = new();
    private readonly ConcurrentDictionary<InstanceSlot, object?> _instances = new();
    // One lock per slot being made, so a constructor holds up only those who want that very instance.
    private readonly ConcurrentDictionary<InstanceSlot, object> _makers = new();
    private readonly List<(object Instance, int Order)> _disposables = new();
    private bool _disposed;

    public bool IsDisposed => Volatile.Read(ref _disposed);

    /// <summary>
    /// Gets the instance of a slot or makes it. Made instances are read without a lock; the slot's own lock is held
    /// while making, so one slot is made once and a constructor that waits for another thread's resolution of another
    /// slot does not deadlock.
    /// </summary>
    public object? GetOrCreate(InstanceSlot slot, Func<object?> create)
    {
        ThrowIfDisposed();
        if (_instances.TryGetValue(slot, out var existing))
        {
            return existing;
        }
        lock (_makers.GetOrAdd(slot, static _ => new object()))
        {
            ThrowIfDisposed();
            if (_instances.TryGetValue(slot, out existing))
            {
                return existing;
            }
            var created = create();
            _instances[slot] = created;
            _makers.TryRemove(slot, out _);
            return created;
        }
    }

    /// <summary>Tracks an object for disposal; one made while this scope is being disposed is disposed at once.</summary>
    public void Track(object instance, int disposalOrder)
    {
        lock (_sync)
        {
            if (!_disposed)
            {
                _disposables.Add((instance, disposalOrder));
                return;
            }
        }
        if (instance is IDisposable disposable)
        {
            disposable.Dispose();
        }
        else
        {
            // A synchronous dispose of the scope still ends services that only dispose asynchronously.
#pragma warning disable VSTHRD002
            ((IAsyncDisposable)instance).DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore VSTHRD002
        }
        ThrowIfDisposed();
    }

    public void ThrowIfDisposed()
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(IServiceProvider));
        }
    }

    public void Dispose()
    {
        var failures = new List<Exception>();
        foreach (var instance in TakeForDisposal())
        {
            try
            {
                switch (instance)
                {
                    case IDisposable disposable:
                        disposable.Dispose();
                        break;
                    case IAsyncDisposable:
                        throw new InvalidOperationException($"'{instance.GetType()}' type only implements IAsyncDisposable. Use DisposeAsync to dispose the container.");
                }
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }
        ThrowCollected(failures);
    }

    public async ValueTask DisposeAsync()
    {
        var failures = new List<Exception>();
        foreach (var instance in TakeForDisposal())
        {
            try
            {
                if (instance is IAsyncDisposable asyncDisposable)
                {
                    await asyncDisposable.DisposeAsync().ConfigureAwait(false);
                }
                else
                {
                    ((IDisposable)instance).Dispose();
                }
            }
            catch (Exception ex)
            {
                failures.Add(ex);
            }
        }
        ThrowCollected(failures);
    }

    private List<object> TakeForDisposal()
    {
        lock (_sync)
        {
            if (_disposed)
            {
                return [];
            }
            _disposed = true;
            var ordered = _disposables
                .Select((entry, index) => (entry.Instance, entry.Order, Index: index))
                .OrderBy(entry => entry.Order)
                .ThenByDescending(entry => entry.Index)
                .Select(entry => entry.Instance)
                .ToList();
            _disposables.Clear();
            _instances.Clear();
            _makers.Clear();
            return ordered;
        }
    }

    private static void ThrowCollected(List<Exception> failures)
    {
        if (failures.Count == 1)
        {
            ExceptionDispatchInfo.Capture(failures[0]).Throw();
        }
        if (failures.Count > 1)
        {
            throw new AggregateException(failures);
        }
    }
}
