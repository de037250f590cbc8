namespace Boot;

/// <summary>Overall progress of loading the hot-update code, 0 to 1.</summary>
public readonly struct HotUpdateLoadProgressEvent
{
    public readonly float Progress;

    public HotUpdateLoadProgressEvent(float progress)
    {
        Progress = progress;
    }
}
