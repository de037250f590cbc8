using System.Collections.Concurrent;

namespace QorNetClient;

/// <summary>
/// Carries messages from a transport event thread to the thread that calls <see cref="Update"/>. They travel
/// in batches, one per data event, so the event thread touches the shared queue once per event, not once
/// per message; emptied batches are reused.
/// </summary>
public sealed class NetMessageQueue
{
    // Enough for the batches of a busy connection between two updates; more are left to the collector.
    private const int SPARE_BATCHES = 64;

    private readonly ConcurrentQueue<List<NetCore.NetMessage>> mBatches = new();
    private readonly ConcurrentQueue<List<NetCore.NetMessage>> mSpares = new();
    private NetCore.MessageListener? mMessageListener;
    private int mCount;
    private int mSpareCount;

    // The thread that updates only: the batch being delivered and the next message in it.
    private List<NetCore.NetMessage>? mCurrent;
    private int mNext;

    public void RegisterListener(NetCore.MessageListener listener) => mMessageListener = listener;

    public void UnRegisterListener() => mMessageListener = null;

    /// <summary>Messages waiting for <see cref="Update"/>.</summary>
    public int Count => Volatile.Read(ref mCount);

    /// <summary>Safe from any thread.</summary>
    public void Push(NetCore.NetMessage msg)
    {
        var batch = RentBatch();
        batch.Add(msg);
        Push(batch);
    }

    /// <summary>An empty batch to fill and <see cref="Push(List{NetCore.NetMessage})"/>; safe from any thread.</summary>
    internal List<NetCore.NetMessage> RentBatch()
    {
        if (mSpares.TryDequeue(out var batch))
        {
            Interlocked.Decrement(ref mSpareCount);
            return batch;
        }

        return [];
    }

    /// <summary>Queues the batch's messages in order, after those pushed before; the batch is the queue's from now on.</summary>
    internal void Push(List<NetCore.NetMessage> batch)
    {
        if (batch.Count == 0)
        {
            Recycle(batch);
            return;
        }

        // Counted first: the updating thread never sees a message that the count leaves out.
        Interlocked.Add(ref mCount, batch.Count);
        mBatches.Enqueue(batch);
    }

    /// <summary>
    /// Delivers the messages that wait when it begins; those pushed meanwhile wait for the next call, so a
    /// server that sends faster than the listener takes cannot hold one call forever. Without a listener
    /// they are dropped.
    /// </summary>
    public void Update()
    {
        for (int pending = Count; pending > 0 && TakeNext(out var msg); pending--)
        {
            Interlocked.Decrement(ref mCount);
            var listener = mMessageListener;
            if (listener == null)
            {
                continue;
            }

            try
            {
                listener(msg);
            }
            catch (Exception e)
            {
                NetCore.LogError(e, "message processing encountered an exception, msgType: {0}", msg.msgType);
            }
        }
    }

    private bool TakeNext(out NetCore.NetMessage msg)
    {
        if (mCurrent == null)
        {
            if (!mBatches.TryDequeue(out mCurrent))
            {
                msg = null!;
                return false;
            }

            mNext = 0;
        }

        // Taken before the listener runs: a listener that updates again goes on after this message.
        msg = mCurrent[mNext++];
        if (mNext == mCurrent.Count)
        {
            Recycle(mCurrent);
            mCurrent = null;
        }

        return true;
    }

    private void Recycle(List<NetCore.NetMessage> batch)
    {
        batch.Clear();
        if (Interlocked.Increment(ref mSpareCount) <= SPARE_BATCHES)
        {
            mSpares.Enqueue(batch);
        }
        else
        {
            Interlocked.Decrement(ref mSpareCount);
        }
    }
}
