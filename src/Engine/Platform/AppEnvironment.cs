/*
 * Answers where the app keeps its files, which platform it runs on and whether a network is up,
 * and passes on focus and quit events. The two paths, the platform and the reachability each have
 * an override field that wins while it is set; otherwise the getter works out the default again on
 * every read. PlatformRuntime.Start sets the path and platform overrides it is given, and its
 * Shutdown calls Reset, which clears them and drops the event subscribers.
 */
using System.Net.NetworkInformation;
using System.Reflection;

namespace Engine;

/// <summary>Where the app lives and stores its data, what it runs on, and its focus and quit events.</summary>
public static class AppEnvironment
{
    public const string ProductName = "QFrame";

    /// <summary>Folder name of the app shipped beside the player executable.</summary>
    public const string AppFolderName = "app";

    private static string? s_streamingAssetsPath;
    private static string? s_persistentDataPath;
    private static RuntimePlatform? s_platform;
    private static NetworkReachability? s_internetReachability;

    public static event Action<bool>? FocusChanged;
    public static event Action? Quitting;

    public static string StreamingAssetsPath
    {
        get => s_streamingAssetsPath ?? Path.Combine(AppContext.BaseDirectory, AppFolderName);
        // GetFullPath fixes a relative path against the working directory at the time of the call,
        // so a later change of directory does not move it. Null throws, so only Reset brings the
        // default back.
        set => s_streamingAssetsPath = Path.GetFullPath(value);
    }

    public static string PersistentDataPath
    {
        // With XDG_DATA_HOME=/data this gives /data/QFrame, without it .local/share/QFrame under
        // the user's profile. Preferences builds its file path on this value.
        get => s_persistentDataPath ?? Path.Combine(XdgDataHome(), ProductName);
        set => s_persistentDataPath = Path.GetFullPath(value);
    }

    public static RuntimePlatform Platform
    {
        get => s_platform ?? DetectPlatform();
        set => s_platform = value;
    }

    /// <summary>
    /// DetectPlatform returns player values only, so this is true only while an editor platform has
    /// been set.
    /// </summary>
    public static bool IsEditor => Platform is RuntimePlatform.LinuxEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.OSXEditor;

    public static string EngineVersion => "1.0.0";

    /// <summary>The app's version: the player assembly's informational version without build metadata.</summary>
    public static string Version
    {
        get
        {
            var informational = Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            // "1.2.3+abc" gives "1.2.3"; a missing entry assembly or attribute gives "1.0".
            return string.IsNullOrEmpty(informational) ? "1.0" : informational.Split('+')[0];
        }
    }

    /// <summary>Reports whether the internet can be reached; tests set a fixed answer.</summary>
    public static NetworkReachability InternetReachability
    {
        get => s_internetReachability ?? ProbeReachability();
        set => s_internetReachability = value;
    }

    internal static void RaiseFocusChanged(bool hasFocus) => Raise(FocusChanged, handler => ((Action<bool>)handler)(hasFocus));

    internal static void RaiseQuitting() => Raise(Quitting, handler => ((Action)handler)());

    internal static void Reset()
    {
        s_streamingAssetsPath = null;
        s_persistentDataPath = null;
        s_platform = null;
        s_internetReachability = null;
        FocusChanged = null;
        Quitting = null;
    }

    // One failing handler must not keep the others from hearing the event.
    private static void Raise(Delegate? handlers, Action<Delegate> invoke)
    {
        if (handlers == null)
            return;
        // The invocation list is a snapshot, so a handler that subscribes or unsubscribes here
        // changes only the next raise.
        foreach (var handler in handlers.GetInvocationList())
        {
            try
            {
                invoke(handler);
            }
            catch (Exception ex)
            {
                EngineLog.Exception(ex);
            }
        }
    }

    private static string XdgDataHome()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // A relative value is ignored, since the data folder would otherwise depend on the working
        // directory.
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg))
            return xdg;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
    }

    private static RuntimePlatform DetectPlatform()
    {
        if (OperatingSystem.IsWindows())
            return RuntimePlatform.WindowsPlayer;
        if (OperatingSystem.IsMacOS())
            return RuntimePlatform.OSXPlayer;
        return RuntimePlatform.LinuxPlayer;
    }

    private static NetworkReachability ProbeReachability()
    {
        // No request is sent: one interface that is up and not loopback is enough, and loopback is
        // left out because it is up even without a network.
        var up = NetworkInterface.GetAllNetworkInterfaces().Any(nic =>
            nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        return up ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
    }
}
