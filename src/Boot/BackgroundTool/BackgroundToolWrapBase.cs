using Engine;

namespace Boot;

/// <summary>A debug tool that stays hidden until its key is pressed; loaded on the first press.</summary>
public abstract class BackgroundToolWrapBase
{
    protected bool mActive;
    protected BackgroundToolManager? mBackgroundToolMgr;
    protected bool mIsLoadTool;

    public virtual KeyCode FocusKey { get; set; }

    public bool IsActive => mActive;

    public bool IsLoadTool => mIsLoadTool;

    public virtual void Init(BackgroundToolManager toolMgr) => mBackgroundToolMgr = toolMgr;

    public virtual void CheckUse()
    {
        if (Keyboard.GetKeyDown(FocusKey))
            ToggleTool();
    }

    public virtual void Clear() => mBackgroundToolMgr = null;

    public abstract void SetState(bool isActive);

    public abstract bool TryLoadTool();

    /// <summary>Loads the tool if it is not loaded yet (a failed load is tried again next time), then shows or hides it.</summary>
    public void ToggleTool()
    {
        if (!mIsLoadTool)
        {
            mIsLoadTool = TryLoadTool();
            if (!mIsLoadTool)
                return;
        }
        mActive = !mActive;
        SetState(mActive);
    }
}
