using System.Collections;

namespace QConfig.Helper;

/// <summary>
/// The rows of one table as they are read, without counting them first: filled chunks never move, so
/// the table is copied once, into its result, and at most one chunk stands partly empty.
/// </summary>
internal sealed class TableRows<T> : IEnumerable<T>
{
    private const int FirstChunk = 16;
    // Large enough that a chunk costs little per row, small enough that the last one wastes little.
    private const int SmallChunk = 1024;
    // Long tables go on in chunks of the large object heap, as their result is: kept with the small
    // objects they would use up the young generation's budget and bring more collections.
    private const int LargeChunk = 16384;

    private readonly List<T[]> chunks = [];
    private T[] current = [];
    private int used;

    public int Count { get; private set; }

    public void Add(T row)
    {
        if (used == current.Length)
        {
            current = new T[Count < LargeChunk ? Math.Clamp(current.Length * 2, FirstChunk, SmallChunk) : LargeChunk];
            chunks.Add(current);
            used = 0;
        }
        current[used++] = row;
        Count++;
    }

    public T[] ToArray()
    {
        var rows = new T[Count];
        var at = 0;
        foreach (var chunk in chunks)
        {
            var length = Math.Min(chunk.Length, Count - at);
            Array.Copy(chunk, 0, rows, at, length);
            at += length;
        }
        return rows;
    }

    public IEnumerator<T> GetEnumerator()
    {
        var left = Count;
        foreach (var chunk in chunks)
        {
            for (var i = 0; i < chunk.Length && left > 0; i++, left--)
                yield return chunk[i];
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
