/*
 * Runs a real transport client against fake native libraries, so a test can play the library's
 * part on any thread it likes. Construction installs the fakes, builds the chosen client over a
 * pooled 4096-byte buffer and remembers its listener handle. Raise sends an event to that handle
 * and returns the client's answer, while messages wait in the client's queue until Drain runs
 * Update. The fakes replace static state, so one instance must be disposed before the next is
 * made.
 */
using Engine;
using QorNetClient.KCP;
using QorNetClient.QUIC;
using QorNetClient.TCP;
using QorNetClient.Tests.Native;

namespace QorNetClient.Tests.Client;

/// <summary>A real transport client ("tcp", "kcp" or "quic") over a fake native library; the test raises the native events.</summary>
internal sealed class FakeNativeClient : IDisposable
{
    private readonly RecBuffer mBuffer = RecBufferPool.Instance.Get(4096);

    public FakeNativeClient(string transport, NetConfig? cfg = null)
    {
        // The client creates its native connection while it is constructed, so the fakes must be
        // in place first.
        NativeStatics.Use(Tcp, Kcp, Quic);
        Config = cfg ?? new NetConfig { name = "fake" };
        NetCore.MessageListener listener = m =>
        {
            lock (Delivered)
            {
                Delivered.Add(m);
            }
        };
        (Client, Native) = transport switch
        {
            "tcp" => ((QorTransportClient)new TcpQorNetClient(Config, mBuffer, listener, Clock), Tcp),
            "kcp" => (new KcpQorNetClient(Config, mBuffer, listener, Clock), Kcp),
            _ => (new QuicQorNetClient(Config, mBuffer, listener, Clock), Quic),
        };
        // Read once here, so events can still be raised at the old handle after the client is
        // destroyed.
        Holder = Client.Bridge!.Listener!.Handle;
    }

    public FakeNativeTransport Tcp { get; } = new();

    public FakeNativeTransport Kcp { get; } = new();

    public FakeNativeTransport Quic { get; } = new();

    public FakeNativeTransport Native { get; }

    public ManualClock Clock { get; } = new();

    public NetConfig Config { get; }

    public QorTransportClient Client { get; }

    public int Holder { get; }

    public byte[] ReceiveBuffer => mBuffer.buffer;

    public List<NetCore.NetMessage> Delivered { get; } = [];

    public int Raise(TransportEvent e, int offset = 0, int length = 0) => Native.Raise(Holder, e, offset, length);

    public int Raise(int e) => Native.Raise(Holder, (TransportEvent)e);

    /// <summary>Places the bytes in the receive buffer as the library would and raises the data event.</summary>
    public int Deliver(byte[] bytes, int offset = 0)
    {
        bytes.CopyTo(mBuffer.buffer, offset);
        return Raise(TransportEvent.TE_DATA, offset, bytes.Length);
    }

    /// <summary>Drains the client's queue on this thread.</summary>
    public List<NetCore.NetMessage> Drain()
    {
        // The returned list is the live one: messages add up over several drains until a test
        // clears it.
        Client.Update();
        return Delivered;
    }

    public void Dispose()
    {
        // The client goes before its buffer returns to the pool, because another renter could get
        // that memory.
        Client.Destroy();
        RecBufferPool.Instance.Return(mBuffer);
        NativeStatics.UseReal();
    }
}
