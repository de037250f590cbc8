using Microsoft.Extensions.Logging;

namespace QFrameCore.Extensions.Logging;

/// <summary>Collects QLog settings; <see cref="Finish"/> makes them the process-wide ones.</summary>
public interface ISetupBuilder
{
    /// <summary>The lowest level that gets the stack-trace scope; never below Warning.</summary>
    ISetupBuilder SetMinimumLevelWithStackTrace(LogLevel level);

    void Finish();
}
