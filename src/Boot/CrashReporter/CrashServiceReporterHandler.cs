using System.Globalization;
using Engine;

namespace Boot;

/// <summary>Drives the crash-reporting service SDK: constructing it starts the SDK with the device details.</summary>
public sealed class CrashServiceReporterHandler : ICrashReporterHandler
{
    public CrashServiceReporterHandler()
    {
        CrashReportSdk.Init(CrashReporterSettings.AppId);
        CrashReportSdk.SetDebugMode(false);
        CrashReportSdk.EnableExceptionHandler();
        CrashReportSdk.SetDeviceModel(DeviceInfo.DeviceModel);
        AddSceneData();
    }

    public void SetPlayerId(string? playerId) => CrashReportSdk.SetUserId(playerId);

    public static void AddSceneData()
    {
        foreach (var (key, value) in GetExtraInfo())
            CrashReportSdk.AddSceneData(key, value);
    }

    /// <summary>The device, screen and graphics details as they are now, in the order the service shows them.</summary>
    public static OrderedDictionary<string, string> GetExtraInfo() => new(StringComparer.Ordinal)
    {
        ["ScreenSolution"] = string.Format(CultureInfo.InvariantCulture, "{0}x{1}", Screen.Width, Screen.Height),
        ["deviceModel"] = DeviceInfo.DeviceModel,
        ["deviceName"] = DeviceInfo.DeviceName,
        ["deviceType"] = DeviceInfo.DeviceType,
        ["deviceUId"] = DeviceInfo.DeviceUniqueIdentifier,
        ["gDId"] = Decimal(DeviceInfo.GraphicsDeviceId),
        ["gDName"] = DeviceInfo.GraphicsDeviceName,
        ["gDVdr"] = DeviceInfo.GraphicsDeviceVendor,
        ["gDVer"] = DeviceInfo.GraphicsDeviceVersion,
        ["gDVdrID"] = Decimal(DeviceInfo.GraphicsDeviceVendorId),
        ["graphicsMemorySize"] = Decimal(DeviceInfo.GraphicsMemorySize),
        ["systemMemorySize"] = Decimal(DeviceInfo.SystemMemorySize),
        ["EngineVersion"] = AppEnvironment.EngineVersion,
    };

    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
