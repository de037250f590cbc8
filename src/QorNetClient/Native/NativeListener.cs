namespace QorNetClient;

/// <summary>A bridge's entry in its transport's listener table; the bridges' MessageListener classes build on it.</summary>
internal abstract class NativeListener
{
    private int mHandle;

    /// <summary>The transport client's handler, called on the library's event thread.</summary>
    public volatile NativeBridge.EventDelegate? OnEvent;

    protected NativeListener(int handle)
    {
        mHandle = handle;
    }

    public int Handle => mHandle;

    /// <summary>Detaches the handler and gives the handle back; once only.</summary>
    public void ToTrash()
    {
        int handle = Interlocked.Exchange(ref mHandle, -1);
        if (handle < 0)
        {
            return;
        }

        OnEvent = null;
        GiveBack(handle);
    }

    /// <summary>Empties the handle's slot and queues the handle for reuse.</summary>
    protected abstract void GiveBack(int handle);
}
