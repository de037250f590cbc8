/*
 * Forwards each callback of the asset-package manager to one ILogger at the matching level;
 * AssetPackageInitializer creates it and passes it to AssetPackageManager.Initialize.
 */
using AssetPackages;
using Microsoft.Extensions.Logging;
using QFrameCore.Extensions.Logging;

namespace Boot.AssetPackage;

/// <summary>Routes the asset-package manager's log output into the application log.</summary>
public class AssetPackageLogger : IPackageLogger
{
    private readonly ILogger mLogger;

    public AssetPackageLogger(ILogger logger) => mLogger = logger;

    public void Log(string message) => mLogger.QLogInformation($"{message}");

    public void Warning(string message) => mLogger.QLogWarning($"{message}");

    public void Error(string message) => mLogger.QLogError($"{message}");

    /// <summary>
    /// The message stays empty because the exception argument carries the details.
    /// </summary>
    public void Exception(Exception exception) => mLogger.QLogError(exception, $"");
}
