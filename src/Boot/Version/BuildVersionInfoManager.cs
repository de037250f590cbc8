using Microsoft.Extensions.Logging;
using Newtonsoft.Json;
using QFrameCore.Extensions.Logging;

namespace Boot;

/// <summary>Process-wide holder of the build record read once at boot.</summary>
public class BuildVersionInfoManager
{
    public static BuildVersionInfoManager Instance { get; } = new();

    /// <summary>The record read by <see cref="Init"/>; none before.</summary>
    public BuildVersionInfo? Info { get; private set; }

    /// <summary>The record read by <see cref="Init"/>.</summary>
    /// <exception cref="InvalidOperationException"><see cref="Init"/> has not run.</exception>
    internal BuildVersionInfo InitializedInfo => Info ?? throw new InvalidOperationException("BuildVersionInfoManager.Init has not run.");

    public string InfoCfgPath => "config/build_version_config.json";

    /// <summary>Reads the record through the device bridge; a failure leaves the earlier record in place.</summary>
    public void Init(ILogger logger)
    {
        var buildInfoStr = DeviceSDK.Instance.ReadAllText(InfoCfgPath);
        // A file holding the JSON literal null would otherwise store no record and fail much later.
        Info = Deserialize(buildInfoStr) ?? throw new JsonSerializationException($"\"{InfoCfgPath}\" holds no build record (JSON null).");
        logger.QLogInformation($"打包版本信息:{buildInfoStr}");
    }

    /// <summary>The JSON library's errors, of the same kinds, with the file named: they end the boot and are all a user sees.</summary>
    private BuildVersionInfo? Deserialize(string json)
    {
        try
        {
            return JsonConvert.DeserializeObject<BuildVersionInfo>(json);
        }
        catch (JsonReaderException e)
        {
            throw new JsonReaderException($"\"{InfoCfgPath}\": {e.Message}", e.Path ?? "", e.LineNumber, e.LinePosition, e);
        }
        catch (JsonSerializationException e)
        {
            throw new JsonSerializationException($"\"{InfoCfgPath}\": {e.Message}", e.Path ?? "", e.LineNumber, e.LinePosition, e);
        }
    }

    /// <summary>Whether the installed build is older than <paramref name="buildVersion"/>.</summary>
    public bool NeedFullUpdate(int buildVersion)
    {
        return InitializedInfo.BuildVersion < buildVersion;
    }

    internal void Reset() => Info = null;
}
