using System.Globalization;
using Injection.Messaging;

namespace Boot;

/// <summary>Tells every crash-reporter handler the player id each time the hot-update code publishes it.</summary>
public sealed class CrashReporterService : IDisposable
{
    private readonly ISubscriber<PlayerIdUpdateEvent> mPlayerIdUpdateSubscriber;
    private readonly ICrashReporterHandler[] mLogReporterInitializers;
    private readonly IDisposable mDisposableBag;

    public CrashReporterService(IEnumerable<ICrashReporterHandler> handlers, ISubscriber<PlayerIdUpdateEvent> playerIdUpdateSubscriber)
    {
        ArgumentNullException.ThrowIfNull(handlers);
        ArgumentNullException.ThrowIfNull(playerIdUpdateSubscriber);
        // Taken once, so every handler (and the SDK it starts) is made while this service is resolved.
        mLogReporterInitializers = handlers.ToArray();
        mPlayerIdUpdateSubscriber = playerIdUpdateSubscriber;
        mDisposableBag = mPlayerIdUpdateSubscriber.Subscribe(OnPlayerIdUpdate);
    }

    /// <summary>Each handler in turn gets the id as decimal text, or null without a player; a failing handler stops the rest.</summary>
    public void OnPlayerIdUpdate(PlayerIdUpdateEvent playerIdUpdateEvent)
    {
        var playerId = playerIdUpdateEvent.PlayerId?.ToString(CultureInfo.InvariantCulture);
        foreach (var handler in mLogReporterInitializers)
            handler.SetPlayerId(playerId);
    }

    public void Dispose() => mDisposableBag.Dispose();
}
