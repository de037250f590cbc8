namespace Boot;

/// <summary>
/// Keeps the newest <see cref="Capacity"/> items: once full, an addition overwrites the oldest. Index 0 is the
/// oldest item held. Not thread-safe; its owner guards it.
/// </summary>
public sealed class CircularBuffer<T>
{
    private readonly T[] mItems;
    private int mStart;

    public CircularBuffer(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        mItems = new T[capacity];
    }

    public int Capacity => mItems.Length;

    public int Count { get; private set; }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count)
            {
                throw new ArgumentOutOfRangeException(nameof(index), index, $"The buffer holds {Count} items.");
            }
            return mItems[(mStart + index) % mItems.Length];
        }
    }

    public void Add(T item)
    {
        if (Count < mItems.Length)
        {
            mItems[(mStart + Count) % mItems.Length] = item;
            Count++;
            return;
        }
        mItems[mStart] = item;
        mStart = (mStart + 1) % mItems.Length;
    }

    /// <summary>A buffer of the same capacity holding the same items, which later additions to this one leave alone.</summary>
    public CircularBuffer<T> Copy()
    {
        var copy = new CircularBuffer<T>(Capacity);
        for (var i = 0; i < Count; i++)
        {
            copy.Add(this[i]);
        }
        return copy;
    }

    /// <summary>The items held, oldest first.</summary>
    public T[] ToArray()
    {
        var items = new T[Count];
        for (var i = 0; i < Count; i++)
        {
            items[i] = this[i];
        }
        return items;
    }
}
