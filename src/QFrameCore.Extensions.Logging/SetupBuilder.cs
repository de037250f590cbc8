using Microsoft.Extensions.Logging;

namespace QFrameCore.Extensions.Logging;

internal sealed class SetupBuilder : ISetupBuilder
{
    private readonly Settings mSettings = new();

    public ISetupBuilder SetMinimumLevelWithStackTrace(LogLevel level)
    {
        mSettings.MinimumLevel = level > LogLevel.Warning ? level : LogLevel.Warning;
        return this;
    }

    /// <summary>Copies every value, so the frame settings go back to their defaults as well.</summary>
    public void Finish()
    {
        var instance = Settings.Instance;
        instance.TopFrames = mSettings.TopFrames;
        instance.LoggerSkipFrames = mSettings.LoggerSkipFrames;
        instance.MinimumLevel = mSettings.MinimumLevel;
    }
}
