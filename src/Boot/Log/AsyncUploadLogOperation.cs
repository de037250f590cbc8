namespace Boot;

/// <summary>One log upload: made on the calling thread, ended by the upload worker, polled by the main thread.</summary>
public sealed class AsyncUploadLogOperation
{
    public enum ErrorCode
    {
        None = 0,
        Timeout = 1,
        NoFile = 2,
        GetFileError = 3,
        Unkown = 255,
    }

    private volatile bool mIsDone;
    private volatile float mProgress;

    public bool IsDone => mIsDone;

    public float Progress => mProgress;

    public ErrorCode ErrCode { get; private set; }

    public bool Error => ErrCode != ErrorCode.None;

    /// <summary>Ends the operation with its code; the code is stored before the done flag, so a reader that sees done reads the final code.</summary>
    public void Finish(ErrorCode errCode)
    {
        if (mIsDone)
        {
            return;
        }
        ErrCode = errCode;
        mIsDone = true;
    }

    public void SetProgress(float progress)
    {
        if (!mIsDone)
        {
            mProgress = Math.Clamp(progress, 0f, 1f);
        }
    }
}
