/*
 * Exercises the message queue through pushes, rented batches, updates and its one listener, with
 * tags standing for messages in the expected sequences. Push only stores a message; the listener
 * runs inside Update, on the thread that calls it, which is why the tests can collect into plain
 * lists. xUnit builds a new instance of the class per test, so the queue and the log capture start
 * fresh, and Dispose ends the capture.
 */
namespace QorNetClient.Tests.Core;

[Collection(StaticsCollection.Name)]
public sealed class NetMessageQueueTests : IDisposable
{
    private readonly LogCapture mLog = new();
    private readonly NetMessageQueue mQueue = new();

    public void Dispose() => mLog.Dispose();

    private static NetCore.NetMessage Message(int tag) => new() { msgTagType = tag };

    [Fact]
    public void WithoutListener_messages_are_dropped()
    {
        mQueue.Push(Message(1000));
        mQueue.Push(Message(1001));
        // With no listener this update has to consume both messages. Had it kept them, the update
        // after the registration would deliver them and seen would not be empty.
        mQueue.Update();

        var seen = new List<int>();
        mQueue.RegisterListener(m => seen.Add(m.msgTagType));
        mQueue.Update();

        Assert.Empty(seen);
    }

    [Fact]
    public void Throwing_listener_is_logged_once_and_the_rest_are_delivered()
    {
        var seen = new List<int>();
        mQueue.RegisterListener(m =>
        {
            seen.Add(m.msgTagType);
            // The tag is recorded before the throw, so the failing message still counts as seen
            // and only the first one fails.
            if (seen.Count == 1)
            {
                throw new InvalidOperationException("boom");
            }
        });
        mQueue.Push(Message(0x0A001234));
        mQueue.Push(Message(1001));
        mQueue.Push(Message(1002));

        mQueue.Update();

        Assert.Equal(new[] { 0x0A001234, 1001, 1002 }, seen);
        var (exception, message, args) = Assert.Single(mLog.Exceptions);
        Assert.Equal("boom", exception.Message);
        Assert.Equal("message processing encountered an exception, msgType: {0}", message);
        // The tag pushed was 0x0A001234, but the log gets 0x1234: the high byte is stripped before
        // the type is reported.
        Assert.Equal(new object?[] { 0x1234 }, args);
    }

    [Fact]
    public void An_update_delivers_what_waited_when_it_began_and_later_pushes_wait_in_order()
    {
        var seen = new List<int>();
        mQueue.RegisterListener(m =>
        {
            seen.Add(m.msgTagType);
            // 1000 queues 1010 and 1001 queues 1011; those are not below 1010, so the chain stops
            // there.
            if (m.msgTagType < 1010)
            {
                mQueue.Push(Message(m.msgTagType + 10));
            }
        });
        mQueue.Push(Message(1000));
        mQueue.Push(Message(1001));

        mQueue.Update();
        Assert.Equal([1000, 1001], seen);
        Assert.Equal(2, mQueue.Count);

        mQueue.Push(Message(1002));
        mQueue.Update();
        // 1002 was pushed behind the waiting 1010 and 1011. Handling it queues 1012, the one
        // message left.
        Assert.Equal([1000, 1001, 1010, 1011, 1002], seen);
        Assert.Equal(1, mQueue.Count);

        mQueue.Update();
        Assert.Equal([1000, 1001, 1010, 1011, 1002, 1012], seen);
        Assert.Equal(0, mQueue.Count);
    }

    [Fact]
    public void Unregistered_listener_gets_nothing_more()
    {
        var seen = new List<int>();
        mQueue.RegisterListener(m =>
        {
            seen.Add(m.msgTagType);
            // 1001 already waits in the same update when the listener goes, and must still not
            // reach it.
            mQueue.UnRegisterListener();
        });
        mQueue.Push(Message(1000));
        mQueue.Push(Message(1001));

        mQueue.Update();

        Assert.Equal(new[] { 1000 }, seen);
    }

    [Fact]
    public void Pushes_from_other_threads_arrive_in_their_order()
    {
        const int perThread = 5000;
        var seen = new List<(int Thread, int Index)>();
        mQueue.RegisterListener(m => seen.Add((m.session, m.msgTagType)));
        var pushers = Enumerable.Range(0, 3).Select(t => new Thread(() =>
        {
            for (int i = 0; i < perThread; i++)
            {
                // The session holds the pusher's number and the tag its running index, so order
                // can be checked per thread.
                mQueue.Push(new NetCore.NetMessage { msgTagType = i, session = t });
            }
        })).ToList();
        pushers.ForEach(p => p.Start());

        var deadline = DateTime.UtcNow.AddSeconds(20);
        // Updating while the pushers run is the point: messages are taken out during concurrent
        // pushes. The deadline turns a lost message into a failed count instead of an endless
        // loop.
        while (seen.Count < 3 * perThread && DateTime.UtcNow < deadline)
        {
            mQueue.Update();
        }

        Assert.All(pushers, p => Assert.True(p.Join(TimeSpan.FromSeconds(10))));
        mQueue.Update();
        Assert.Equal(3 * perThread, seen.Count);
        // Threads may interleave freely; only the order within one thread is fixed.
        Assert.All(seen.GroupBy(s => s.Thread), g => Assert.Equal(Enumerable.Range(0, perThread), g.Select(s => s.Index)));
    }

    [Fact]
    public void Batches_and_single_messages_keep_one_order_and_emptied_batches_are_reused()
    {
        var seen = new List<int>();
        mQueue.RegisterListener(m =>
        {
            seen.Add(m.msgTagType);
            // A listener that updates again goes on after its own message.
            if (m.msgTagType == 1001)
            {
                mQueue.Update();
            }
        });
        var first = mQueue.RentBatch();
        first.AddRange([Message(1000), Message(1001), Message(1002)]);
        mQueue.Push(first);
        mQueue.Push(Message(1003));
        // An empty batch adds nothing to the count: 3 + 1 + 0 + 2 = 6.
        mQueue.Push(mQueue.RentBatch());
        var second = mQueue.RentBatch();
        second.AddRange([Message(1004), Message(1005)]);
        mQueue.Push(second);
        Assert.Equal(6, mQueue.Count);

        mQueue.Update();

        Assert.Equal([1000, 1001, 1002, 1003, 1004, 1005], seen);
        Assert.Equal(0, mQueue.Count);
        // Which rent returns which batch is left open, but both must come back, and emptied, or
        // old messages would be delivered again.
        var reused = new[] { mQueue.RentBatch(), mQueue.RentBatch(), mQueue.RentBatch() };
        Assert.Contains(first, reused);
        Assert.Contains(second, reused);
        Assert.All(reused, batch => Assert.Empty(batch));
    }
}
