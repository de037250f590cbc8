using Engine;

namespace Boot;

/// <summary>
/// The one door to device functions: files shipped read-only in the app package, the QQ group, the
/// network settings and restarting the app.
/// </summary>
public abstract class DeviceSDK
{
    private static readonly Lock sInstanceLock = new();
    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    private static DeviceSDK? _instance;
#pragma warning restore IDE1006

    /// <summary>
    /// The Android bridge when running on Android, the desktop bridge everywhere else (the Android
    /// bridge cannot work without a Java runtime). Made once: the package manager's built-in query
    /// may reach it first from a worker thread.
    /// </summary>
    public static DeviceSDK Instance
    {
        get
        {
            lock (sInstanceLock)
                return _instance ??= AppEnvironment.Platform == RuntimePlatform.Android ? new DeviceSDKAndroid() : new DeviceSDKDefault();
        }
    }

    /// <summary>Whole text of a file of the app package, <paramref name="path"/> relative to its asset root.</summary>
    public abstract string ReadAllText(string path);

    public abstract bool FileExists(string path, string fileName);

    public abstract bool JoinQQGroup(string androidKey, string iOSUid, string iOSKey);

    public abstract void OpenNetworkSettings();

    public abstract void Reboot(string toastContent);

    public abstract bool CanReboot { get; }

    internal static void ResetInstance()
    {
        lock (sInstanceLock)
            _instance = null;
    }
}
