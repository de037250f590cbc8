namespace Boot;

/// <summary>Forwards every operation to the app's Java utility class through the Java bridge.</summary>
public class DeviceSDKAndroid : DeviceSDK
{
    private const string kUtilsClassName = "com.parv.sdk.utils.AndroidUtils";

    // Named as the layer's contract names it.
#pragma warning disable IDE1006
    private static IJavaClass? myUtils;
#pragma warning restore IDE1006

    public DeviceSDKAndroid()
    {
        var bridge = JavaBridge.Current;
        var activity = bridge.GetCurrentActivity();
        myUtils = bridge.FindClass(kUtilsClassName);
        myUtils.CallStatic("Init", activity);
    }

    private static IJavaClass Utils => myUtils!;

    public override string ReadAllText(string path) => Utils.CallStatic<string>("ReadAllText", path);

    public override bool FileExists(string path, string fileName) => Utils.CallStatic<bool>("FileExists", path, fileName);

    public override bool JoinQQGroup(string androidKey, string iOSUid, string iOSKey) => Utils.CallStatic<bool>("joinQQGroup", androidKey);

    public override void OpenNetworkSettings()
    {
    }

    public override bool CanReboot => true;

    public override void Reboot(string toastContent) => Utils.CallStatic("reBoot", toastContent);
}
