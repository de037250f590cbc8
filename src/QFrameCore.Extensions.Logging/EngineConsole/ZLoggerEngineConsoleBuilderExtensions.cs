/*
 * Registers the engine-log sink as a singleton logger provider, built from options that the caller
 * can adjust.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using ZLogger.Providers;

namespace QFrameCore.Extensions.Logging;

public static class ZLoggerEngineConsoleBuilderExtensions
{
    /// <summary>Adds the sink that writes every log entry to the engine log.</summary>
    public static ILoggingBuilder AddZLoggerEngineConsole(this ILoggingBuilder builder, Action<ZLoggerEngineConsoleOptions>? configure = null)
    {
        // The factory runs when the container first creates the provider, so configure runs then,
        // not during this call.
        builder.Services.AddSingleton<ILoggerProvider>(_ =>
        {
            var options = new ZLoggerEngineConsoleOptions();
            configure?.Invoke(options);
            return new ZLoggerLogProcessorLoggerProvider(new EngineConsoleLogProcessor(options), options);
        });
        return builder;
    }
}
