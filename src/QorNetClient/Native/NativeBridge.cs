namespace QorNetClient;

/// <summary>
/// One native connection of a transport library, owned by one transport client; the bridges
/// AsioTcpClient and AsioKcpClient are this with their transport's runner and listener table.
/// </summary>
internal abstract unsafe class NativeBridge
{
    /// <summary>The transport client's handler: (event, offset, length) -> answer.</summary>
    public delegate int EventDelegate(int eEvent, int offset, int msgLen);

    private readonly INativeTransport mNative;
    private int mNativeHandle = -1;
    private NativeListener? mListener;

    /// <summary>
    /// The derived constructor reads the runner first (which makes it on first use), then makes the listener
    /// (which takes a handle); this creates the native connection.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The transport's runner was disposed.</exception>
    /// <exception cref="InvalidOperationException">The library refused to create the connection.</exception>
    protected NativeBridge(NativeRunner runner, NativeListener listener, IntPtr eventCallback,
        IntPtr recBuffer, int recBufferLength, int mtu, int interval, EventDelegate e)
    {
        if (runner.IsDisposed)
        {
            listener.ToTrash();
            throw new ObjectDisposedException(runner.GetType().Name, "the transport's runner was disposed by QorNetwork.Quit");
        }

        mNative = runner.Native;
        listener.OnEvent += e;
        mListener = listener;
        int nativeHandle = mNative.ConnectionCreate(listener.Handle, eventCallback, recBuffer, recBufferLength, mtu, interval);
        if (nativeHandle < 0)
        {
            // A connection that does not exist would only ever time out; fail the connect now.
            listener.ToTrash();
            mListener = null;
            throw new InvalidOperationException("native connection create failed: " + nativeHandle);
        }

        mNativeHandle = nativeHandle;
    }

    public int NatvieHandle => Volatile.Read(ref mNativeHandle);

    internal NativeListener? Listener => Volatile.Read(ref mListener);

    public void Connect(string ip, int port)
    {
        mNative.ConnectionConnect(NatvieHandle, ip, port);
    }

    /// <summary>Sends the first <paramref name="len"/> bytes; callable from the main and the event thread at once.</summary>
    public void Send(byte[] bytes, int len)
    {
        SendThrough(mNative, NatvieHandle, bytes, len);
    }

    /// <summary>Destroys the native connection only; the listener and its handle stay.</summary>
    public void Close()
    {
        mNative.ConnectionDestroy(NatvieHandle);
    }

    /// <summary>
    /// Destroys the native connection, which delivers no event once the call returns, and only then gives the
    /// listener handle back, so a late event can never reach a bridge that took the handle over.
    /// </summary>
    public void Destroy()
    {
        NativeListener? listener = Interlocked.Exchange(ref mListener, null);
        int nativeHandle = Interlocked.Exchange(ref mNativeHandle, -1);
        mNative.ConnectionDestroy(nativeHandle);
        listener?.ToTrash();
    }

    protected static void SendThrough(INativeTransport native, int nativeHandle, byte[] bytes, int len)
    {
        // The library reads len bytes at the address: never past the array.
        ArgumentOutOfRangeException.ThrowIfNegative(len);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(len, bytes.Length);
        fixed (byte* address = bytes)
        {
            native.ConnectionSend(nativeHandle, address, len);
        }
    }
}
