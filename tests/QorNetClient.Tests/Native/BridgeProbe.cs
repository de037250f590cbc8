using System.Buffers.Binary;

namespace QorNetClient.Tests.Native;

/// <summary>
/// A real native connection with a recording handler. Its frames are a 4-byte little-endian length and the payload;
/// a data event consumes only whole frames, and the probe checks that the bytes it left are presented again first.
/// </summary>
internal sealed class BridgeProbe : IDisposable
{
    private readonly object mLock = new();
    private readonly RecBuffer mBuffer;
    private readonly List<TransportEvent> mEvents = [];
    private readonly HashSet<int> mEventThreads = [];
    private readonly List<byte[]> mFrames = [];
    private byte[] mTail = [];

    public BridgeProbe(string transport, int bufferSize = 4096)
    {
        mBuffer = RecBufferPool.Instance.Get(bufferSize);
        Bridge = Transports.MakeBridge(transport, mBuffer, OnEvent);
    }

    public NativeBridge Bridge { get; }

    /// <summary>Replaces the answer to data events (after the frames were recorded) when set.</summary>
    public int? DataAnswer { get; set; }

    /// <summary>Data events that began with bytes left unconsumed by the one before.</summary>
    public int TailsPresented { get; private set; }

    /// <summary>Data events whose first bytes were not the tail left before.</summary>
    public int TailMismatches { get; private set; }

    public ManualResetEventSlim Connected { get; } = new();

    public ManualResetEventSlim Disconnected { get; } = new();

    public TransportEvent[] Events
    {
        get
        {
            lock (mLock)
            {
                return [.. mEvents];
            }
        }
    }

    public int[] EventThreads
    {
        get
        {
            lock (mLock)
            {
                return [.. mEventThreads];
            }
        }
    }

    public byte[][] Frames
    {
        get
        {
            lock (mLock)
            {
                return [.. mFrames];
            }
        }
    }

    public int Count(TransportEvent e) => Events.Count(x => x == e);

    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[4 + payload.Length];
        BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public void Connect(int port) => Bridge.Connect("127.0.0.1", port);

    /// <summary>
    /// Over a connected probe to an echoing peer: sends frames of random payloads of 1 to <paramref name="maxSize"/> - 1
    /// bytes and checks that they all come back whole and in order, with the connection up.
    /// </summary>
    public void CheckEchoOfRandomFrames(int count, int maxSize, int seed, TimeSpan timeout)
    {
        var random = new Random(seed);
        byte[][] payloads = [.. Enumerable.Range(0, count).Select(_ =>
        {
            var payload = new byte[random.Next(1, maxSize)];
            random.NextBytes(payload);
            return payload;
        })];
        foreach (byte[] payload in payloads)
        {
            byte[] frame = Frame(payload);
            Bridge.Send(frame, frame.Length);
        }

        Assert.True(WaitForFrames(payloads.Length, timeout), $"{Frames.Length} frames arrived");
        Assert.Equal(payloads, Frames);
        Assert.Equal(0, Count(TransportEvent.TE_DISCONNECTED));
    }

    public bool WaitForFrames(int count, TimeSpan timeout) => SpinWait.SpinUntil(() => FrameCount >= count, timeout);

    public bool WaitFor(TransportEvent e, int count, TimeSpan timeout) => SpinWait.SpinUntil(() => Count(e) >= count, timeout);

    public void Dispose()
    {
        Bridge.Destroy();
        RecBufferPool.Instance.Return(mBuffer);
        Connected.Dispose();
        Disconnected.Dispose();
    }

    private int FrameCount
    {
        get
        {
            lock (mLock)
            {
                return mFrames.Count;
            }
        }
    }

    private int OnEvent(int eEvent, int offset, int msgLen)
    {
        var e = (TransportEvent)eEvent;
        lock (mLock)
        {
            mEvents.Add(e);
            mEventThreads.Add(Environment.CurrentManagedThreadId);
        }

        switch (e)
        {
            case TransportEvent.TE_CONNECTED:
                Connected.Set();
                return 0;
            case TransportEvent.TE_DISCONNECTED:
                Disconnected.Set();
                return 0;
            case TransportEvent.TE_DATA:
                int consumed = TakeFrames(mBuffer.buffer.AsSpan(offset, msgLen));
                return DataAnswer ?? consumed;
            case TransportEvent.TE_TIMER:
                return 100;
            default:
                return 0;
        }
    }

    private int TakeFrames(ReadOnlySpan<byte> presented)
    {
        if (mTail.Length > 0)
        {
            TailsPresented++;
            if (presented.Length < mTail.Length || !presented[..mTail.Length].SequenceEqual(mTail))
            {
                TailMismatches++;
            }
        }

        int at = 0;
        lock (mLock)
        {
            while (presented.Length - at >= 4)
            {
                int length = BinaryPrimitives.ReadInt32LittleEndian(presented[at..]);
                if (presented.Length - at - 4 < length)
                {
                    break;
                }

                mFrames.Add(presented.Slice(at + 4, length).ToArray());
                at += 4 + length;
            }
        }

        mTail = presented[at..].ToArray();
        return at;
    }
}
