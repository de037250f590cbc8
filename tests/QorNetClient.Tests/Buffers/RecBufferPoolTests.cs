/*
 * Tests the shared RecBufferPool, which hands out buffers in power-of-two size classes from 1024
 * to 65536 bytes. The pool is a process-wide singleton, so each buffer taken is returned, and no
 * test may assume that a class starts out empty.
 */
namespace QorNetClient.Tests.Buffers;

[Collection(StaticsCollection.Name)]
public class RecBufferPoolTests
{
    [Theory]
    [InlineData(-5, 1024)]
    [InlineData(0, 1024)]
    [InlineData(1, 1024)]
    [InlineData(1024, 1024)]
    [InlineData(1025, 2048)]
    [InlineData(4097, 8192)]
    [InlineData(16384, 16384)]
    [InlineData(32769, 65536)]
    [InlineData(65536, 65536)]
    public void Get_rounds_up_to_the_SizeClass(int len, int expected)
    {
        var buffer = RecBufferPool.Instance.Get(len);
        try
        {
            Assert.Equal(expected, buffer.Len);
            Assert.Equal(expected, buffer.buffer.Length);
        }
        finally
        {
            RecBufferPool.Instance.Return(buffer);
        }
    }

    [Theory]
    [InlineData(65537)]
    [InlineData(int.MaxValue)]
    public void Length_above_the_largest_class_fails(int len)
        => Assert.Throws<ArgumentOutOfRangeException>(() => RecBufferPool.Instance.Get(len));

    [Fact]
    public void Returned_buffer_is_handed_out_again()
    {
        var first = RecBufferPool.Instance.Get(4096);
        RecBufferPool.Instance.Return(first);

        // Drain the class so the returned buffer must come back.
        var taken = new List<RecBuffer>();
        RecBuffer next;
        // 3000 rounds up to 4096, the class of the returned buffer. Buffers already pooled may
        // come out first, so they are held until it appears.
        while (!ReferenceEquals(next = RecBufferPool.Instance.Get(3000), first))
        {
            taken.Add(next);
            // Ends the loop with a failure if the pool keeps handing out other buffers.
            Assert.True(taken.Count < 1000);
        }

        taken.ForEach(RecBufferPool.Instance.Return);
        RecBufferPool.Instance.Return(next);
    }

    [Fact]
    public void Buffer_is_zeroed_and_stays_at_its_address()
    {
        // Shifts run left to right: 1048576 shifted down by 4 is 65536, the largest class.
        var buffer = RecBufferPool.Instance.Get(1 << 20 >> 4);
        try
        {
            Assert.All(buffer.buffer, b => Assert.Equal(0, b));
            unsafe
            {
                fixed (byte* p = buffer.buffer)
                {
                    Assert.Equal((IntPtr)p, buffer.bufPtr);
                }
            }

            // A compacting collection can move an array that is not pinned, which would leave
            // bufPtr pointing at the old place.
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            unsafe
            {
                // Taking the address afresh shows where the array lies after the collection.
                fixed (byte* p = buffer.buffer)
                {
                    Assert.Equal((IntPtr)p, buffer.bufPtr);
                }
            }
        }
        finally
        {
            RecBufferPool.Instance.Return(buffer);
        }
    }
}
