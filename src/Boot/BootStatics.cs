using AssetPackages;
using Injection;
using Injection.Messaging;
using QFrameCore.Extensions.Logging;

namespace Boot;

/// <summary>The process-wide state a boot leaves behind, put back as a fresh process has it; for tests.</summary>
internal static class BootStatics
{
    internal static void Reset()
    {
        AppBuilderOptions.sDefault.IfUnresolved = IfUnresolved.Throw;
        BuildVersionInfoManager.Instance.Reset();
        DeviceSDK.ResetInstance();
        JavaBridge.Reset();
        CrashReportSdk.Reset();
        CrashReporterSettings.Reset();
        HotUpdateLoader.sEnableHotUpdate = true;
        // What the boot sets in the libraries below it: the package manager, the message bus and the QLog settings.
        AssetPackageManager.Destroy();
        MessageBus.SetProvider(null);
        QLogExtensions.Setup().Finish();
    }
}
