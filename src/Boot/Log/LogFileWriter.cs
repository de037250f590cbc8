using System.Text;
using LogEventInfo = Boot.FileLogServices.LogEventInfo;

namespace Boot;

/// <summary>
/// Writes queued log lines to one file on a thread of its own. The queue and the file each have a lock; the two are
/// never held together.
/// </summary>
internal sealed class LogFileWriter
{
    private static readonly UTF8Encoding sUtf8WithoutBom = new(encoderShouldEmitUTF8Identifier: false);

    private string mFileName = "";
    private StreamWriter? mLogFile;
    // The queue object is its own lock; absent once file logging has stopped.
    private volatile Queue<LogEventInfo>? mLogInfoQueue = new();
    private readonly object mFileLock = new();
    // Used under mFileLock only.
    private readonly LogLineWriter mLineWriter = new();
    private Thread? mWriteThread;
    private volatile bool mAbortThread;
    private AutoResetEvent? mEvent;

    /// <summary>The file written to; empty until <see cref="Start"/> has opened one.</summary>
    public string FileName => mFileName;

    public bool IsOpen
    {
        get
        {
            lock (mFileLock)
            {
                return mLogFile != null;
            }
        }
    }

    /// <summary>Whether lines are still taken; false for good after a write failed.</summary>
    public bool IsAccepting => mLogInfoQueue != null;

    /// <summary>Creates the file and starts the writer thread.</summary>
    public void Start(string fileName)
    {
        mLogFile = OpenLogFile(fileName, append: false);
        mFileName = fileName;
        mEvent = new AutoResetEvent(false);
        mWriteThread = new Thread(WriteToFileInThread) { IsBackground = true, Name = "FileLogWriter" };
        mWriteThread.Start();
    }

    /// <summary>After a failed start: lets go of the file, so the service runs without one.</summary>
    public void Abandon()
    {
        mLogFile?.Dispose();
        mLogFile = null;
        mFileName = "";
        mEvent = null;
    }

    public void Enqueue(LogEventInfo entry)
    {
        var queue = mLogInfoQueue;
        if (queue == null)
        {
            return;
        }
        lock (queue)
        {
            queue.Enqueue(entry);
            if (queue.Count == 1)
            {
                mEvent?.Set();
            }
        }
    }

    public void Flush()
    {
        if (mLogFile == null)
        {
            return;
        }
        lock (mFileLock)
        {
            mLogFile?.Flush();
        }
    }

    /// <summary>Ends the writer thread, writes what is still queued and closes the file; failures are swallowed.</summary>
    public void Stop()
    {
        mAbortThread = true;
        mEvent?.Set();
        mWriteThread?.Join();
        try
        {
            WriteToFile([]);
        }
        catch (Exception)
        {
            // Quitting: nowhere left to report it.
        }
        lock (mFileLock)
        {
            try
            {
                mLogFile?.Dispose();
            }
            catch (Exception)
            {
                // As above; the handle is let go either way.
            }
            mLogFile = null;
        }
    }

    /// <summary>Runs the action with the file closed, so its buffered lines are in; the writer waits on the file lock meanwhile.</summary>
    public void WhileClosed(Action action)
    {
        lock (mFileLock)
        {
            var wasOpen = mLogFile != null;
            if (wasOpen)
            {
                try
                {
                    mLogFile!.Dispose();
                }
                catch
                {
                    mLogFile = null;
                    mLogInfoQueue = null;
                    throw;
                }
                mLogFile = null;
            }
            try
            {
                action();
            }
            finally
            {
                if (wasOpen)
                {
                    mLogFile = OpenLogFile(mFileName, append: true);
                }
            }
        }
    }

    private void WriteToFileInThread()
    {
        var list = new List<LogEventInfo>();
        try
        {
            while (!mAbortThread)
            {
                if (WriteToFile(list) > 0)
                {
                    Thread.Sleep(1);
                    continue;
                }
                if (mLogInfoQueue == null)
                {
                    break;
                }
                mEvent!.WaitOne();
            }
        }
        catch (Exception)
        {
            // File logging ends for the rest of the run; logging the failure would only queue more lines.
            mLogInfoQueue = null;
        }
    }

    /// <summary>Moves the queued lines into the list, writes them, empties the list and returns how many it wrote.</summary>
    private int WriteToFile(List<LogEventInfo> list)
    {
        var queue = mLogInfoQueue;
        if (queue == null)
        {
            return 0;
        }
        lock (queue)
        {
            list.AddRange(queue);
            queue.Clear();
        }
        if (list.Count == 0)
        {
            return 0;
        }
        // The queue lock is released first: the two are never held together.
        lock (mFileLock)
        {
            var logFile = mLogFile ?? throw new InvalidOperationException($"The log file {mFileName} is closed.");
            foreach (var entry in list)
            {
                mLineWriter.Write(logFile, entry);
            }
        }
        var count = list.Count;
        list.Clear();
        return count;
    }

    private static StreamWriter OpenLogFile(string fileName, bool append) => new(fileName, append, sUtf8WithoutBom) { NewLine = "\n" };
}
