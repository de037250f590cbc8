using System.Collections.Concurrent;
using System.Numerics;

namespace QorNetClient;

/// <summary>Process-wide pool of receive buffers in the power-of-two size classes 1024 to 65536.</summary>
public sealed class RecBufferPool
{
    public const int INDEX_COUNT = 7;
    public const int MIN_BUF_SIZE = 1 << 10;
    public const int MAX_BUF_SIZE = MIN_BUF_SIZE << (INDEX_COUNT - 1);

    public static RecBufferPool Instance { get; } = new();

    private readonly ConcurrentQueue<RecBuffer>[] mPools = new ConcurrentQueue<RecBuffer>[INDEX_COUNT];

    private RecBufferPool()
    {
        for (int i = 0; i < INDEX_COUNT; i++)
        {
            mPools[i] = new ConcurrentQueue<RecBuffer>();
        }
    }

    /// <summary>The size class of a length, or -1 when it is above the largest class.</summary>
    public static int SizeClass(int len)
    {
        if (len <= MIN_BUF_SIZE)
        {
            return 0;
        }

        int index = BitOperations.Log2((uint)len - 1) + 1 - 10;
        return index < INDEX_COUNT ? index : -1;
    }

    public RecBuffer Get(int len)
    {
        int index = SizeClass(len);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(len), len, $"receive buffer size above the largest size class of {MAX_BUF_SIZE} bytes");
        }

        return mPools[index].TryDequeue(out var pooled) ? pooled : new RecBuffer(MIN_BUF_SIZE << index);
    }

    public void Return(RecBuffer buffer) => mPools[SizeClass(buffer.Len)].Enqueue(buffer);
}
