namespace QorNetClient.Tests.Framing;

[Collection(StaticsCollection.Name)]
public sealed class NetFrameWriteTests : IDisposable
{
    private readonly FakeBodySerializer mSerializer = new();

    public NetFrameWriteTests() => NetMessageRegister.Instance.SetupSerializer(mSerializer);

    public void Dispose() => NetMessageRegister.Instance.ResetForTests();

    [Fact]
    public void Bodyless_frame_is_the_sixteen_byte_header()
    {
        int length = NetFrame.Write(NetCore.S_HEART_BEAT_HANDLE, 0x0200CAB0, 0, null, out var frame);

        Assert.Equal(16, length);
        Assert.Equal(new byte[] { 0xF0, 0xF0, 0, 0, 203, 0, 0, 0, 0xB0, 0xCA, 0x00, 0x02, 0, 0, 0, 0 }, frame[..16]);
        Assert.Same(InternalSendPool.GetBuffer(), frame);
        Assert.Equal(0, mSerializer.Calls);
    }

    [Fact]
    public void Body_follows_the_header()
    {
        int length = NetFrame.Write(300, 0x0A0003E8, unchecked((int)0x80000001), new byte[] { 1, 2, 3, 4, 5 }, out var frame);

        Assert.Equal(21, length);
        Assert.Equal(new byte[]
        {
            0xF0, 0xF0, 0x05, 0x00, 0x2C, 0x01, 0, 0, 0xE8, 0x03, 0x00, 0x0A, 0x01, 0, 0, 0x80, 1, 2, 3, 4, 5,
        }, frame[..21]);
        Assert.Equal([0x3E8], mSerializer.Types);
    }

    [Fact]
    public void Largest_body_fits()
    {
        mSerializer.ReplaceWith = 70000;
        int length = NetFrame.Write(1, 1000, 0, new byte[65535], out var frame);

        Assert.Equal(16 + 65535, length);
        Assert.Equal(new byte[] { 0xFF, 0xFF }, frame[2..4]);
    }

    [Fact]
    public void Replacement_array_carries_the_frame_and_the_thread_buffer_stays()
    {
        var threadBuffer = InternalSendPool.GetBuffer();
        mSerializer.ReplaceWith = 70000;

        int length = NetFrame.Write(7, 1000, 9, new byte[] { 42 }, out var frame);

        Assert.NotSame(threadBuffer, frame);
        Assert.Equal(17, length);
        Assert.Equal(new byte[] { 0xF0, 0xF0, 1, 0, 7, 0, 0, 0, 0xE8, 0x03, 0, 0, 9, 0, 0, 0, 42 }, frame[..17]);
        Assert.Same(threadBuffer, InternalSendPool.GetBuffer());
    }

    [Fact]
    public void Body_too_long_for_the_length_field_is_refused()
    {
        var threadBuffer = InternalSendPool.GetBuffer();
        threadBuffer.AsSpan(0, 16).Clear();
        mSerializer.ReplaceWith = 80000;

        var error = Assert.Throws<ArgumentException>(() => NetFrame.Write(1, 1000, 0, new byte[65536], out _));

        Assert.Contains("65536 bytes", error.Message);
        Assert.Contains("msgtype: 1000", error.Message);
        Assert.Equal(new byte[16], threadBuffer[..16]);
    }

    [Fact]
    public void Body_without_serializer_fails()
    {
        NetMessageRegister.Instance.ResetForTests();
        Assert.Throws<InvalidOperationException>(() => NetFrame.Write(1, 1000, 0, new byte[1], out _));
    }

    [Fact]
    public void Each_thread_frames_in_its_own_buffer()
    {
        var mine = InternalSendPool.GetBuffer();
        byte[]? other = null;
        var thread = new Thread(() => other = InternalSendPool.GetBuffer());
        thread.Start();
        Assert.True(thread.Join(TimeSpan.FromSeconds(10)));

        Assert.Equal(InternalSendPool.PREFER_BUF_SIZE, mine.Length);
        Assert.NotNull(other);
        Assert.NotSame(mine, other);
        Assert.Same(mine, InternalSendPool.GetBuffer());
    }

    [Fact]
    public void Framing_a_bodyless_send_allocates_nothing()
    {
        NetFrame.Write(1, 0x0200F1C0, 0, null, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            NetFrame.Write(NetCore.S_HEART_BEAT_HANDLE, 0x0200F1C0, i, null, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
