/*
 * Delegates are immutable, so each change builds a new list and swaps it in only if the field
 * still holds the list it was built from.
 */
namespace QConfig;

/// <summary>Adds to and removes from a delegate list by compare-and-swap, so any thread may subscribe.</summary>
internal static class AtomicDelegate
{
    public static void Add<T>(ref T? list, T? handler) where T : Delegate => Update(ref list, handler, add: true);

    public static void Remove<T>(ref T? list, T? handler) where T : Delegate => Update(ref list, handler, add: false);

    private static void Update<T>(ref T? list, T? handler, bool add) where T : Delegate
    {
        T? seen = Volatile.Read(ref list);
        while (true)
        {
            var next = (T?)(add ? Delegate.Combine(seen, handler) : Delegate.Remove(seen, handler));
            var found = Interlocked.CompareExchange(ref list, next, seen);
            if (ReferenceEquals(found, seen))
                return;
            // Another thread got in first, so the change is redone on its list and neither update
            // is lost.
            seen = found;
        }
    }
}
