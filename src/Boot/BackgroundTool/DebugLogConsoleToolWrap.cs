using AssetPackages;
using Engine;

namespace Boot;

/// <summary>
/// Shows and hides the in-game log console on the back-quote key. The first use loads the console from
/// the "Boot" package and hands it the lines the file log service cached since start.
/// </summary>
public sealed class DebugLogConsoleToolWrap : BackgroundToolWrapBase
{
    public const string kAssetPath = "Assets/Boot/DebugLogConsole";
    public const string kNotSupportedLog = "[BackgroundTool] 当前场景不支持[DebugLogConsole]工具";
    public const string kReadyLog = "[BackgroundTool] [DebugLogConsole]就绪";

    private readonly FileLogServices? mLogManager;
    private KeyCode mFocusKey = KeyCode.BackQuote;
    private LogConsole? mDebugLogManager;
    private AssetHandle? mAssetHandle;

    public DebugLogConsoleToolWrap(FileLogServices? logManager) => mLogManager = logManager;

    public override KeyCode FocusKey
    {
        get => mFocusKey;
        set => mFocusKey = value;
    }

    public override void SetState(bool isActive)
    {
        if (mDebugLogManager is not { IsDestroyed: false } console)
            return;
        if (isActive)
            console.Show();
        else
            console.Hide();
    }

    public override bool TryLoadTool()
    {
        var package = mBackgroundToolMgr?.BootPackage;
        mAssetHandle = package is { IsInitialized: true } ? package.LoadAsset<SceneObjectTemplate>(kAssetPath) : null;
        if (mAssetHandle?.AssetObject is null || mBackgroundToolMgr is null)
        {
            // A failed handle holds nothing worth keeping; the next press loads again.
            mAssetHandle?.Release();
            mAssetHandle = null;
            EngineLog.Log(kNotSupportedLog);
            return false;
        }

        var console = mAssetHandle.InstantiateSync(mBackgroundToolMgr.ToolAttachTran).GetComponent<LogConsole>();
        mDebugLogManager = console;
        if (mLogManager is not null)
        {
            // The file log service feeds the console, cached lines first, then live ones, in one step: the console must
            // not hear the engine log itself as well (the Boot package's console is made without its own capture).
            if (console is not null)
                console.CaptureEngineLog = false;
            mLogManager.HandOverCacheLog(entry => console?.ReceiveLogThreaded(entry.Log, entry.StackTrace, GetLogType(entry.Type)));
        }
        else if (console is not null)
        {
            console.CaptureEngineLog = true;
        }
        EngineLog.Log(kReadyLog);
        return true;
    }

    public override void Clear()
    {
        mDebugLogManager = null;
        mAssetHandle?.Release();
        mAssetHandle = null;
        base.Clear();
    }

    /// <summary>The engine log type of a cached line's level letter.</summary>
    public static LogType GetLogType(string type) => type switch
    {
        "A" => LogType.Assert,
        "I" => LogType.Log,
        "W" => LogType.Warning,
        _ => LogType.Error,
    };
}
