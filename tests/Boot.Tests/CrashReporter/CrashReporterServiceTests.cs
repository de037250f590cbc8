/*
 * Checks how the service hands player id events to its handlers, using a real message broker but
 * no container, engine or SDK. Recording handlers append "name:id" to one shared list, so its
 * content shows which handlers ran, in which order and with what text. xUnit makes a new instance
 * of the class for each test case, so the broker and the list start empty.
 */
using System.Globalization;
using Injection.Messaging;

namespace Boot.Tests.CrashReporter;

public sealed class CrashReporterServiceTests
{
    private readonly MessageBroker<PlayerIdUpdateEvent> _bus = new(new MessageBusOptions());
    private readonly List<string> _calls = [];

    private sealed class RecordingHandler(string name, List<string> calls, bool fail = false) : ICrashReporterHandler
    {
        public void SetPlayerId(string? playerId)
        {
            // Recorded before the throw, so a failing handler still leaves its entry in the list.
            calls.Add($"{name}:{playerId ?? "<none>"}");
            if (fail)
                throw new InvalidOperationException("handler failed");
        }
    }

    /// <summary>
    /// The service subscribes to the bus as it is constructed, so a test only has to publish
    /// afterwards.
    /// </summary>
    private CrashReporterService NewService(params ICrashReporterHandler[] handlers) => new(handlers, _bus);

    [Theory]
    [InlineData(null, "<none>")]
    [InlineData(0L, "0")]
    [InlineData(123456789012L, "123456789012")]
    [InlineData(-42L, "-42")]
    [InlineData(long.MaxValue, "9223372036854775807")]
    [InlineData(long.MinValue, "-9223372036854775808")]
    public void A_published_id_reaches_every_handler_in_order_as_the_same_decimal_text(long? playerId, string expected)
    {
        using var service = NewService(new RecordingHandler("a", _calls), new RecordingHandler("b", _calls));
        var culture = CultureInfo.CurrentCulture;
        // A culture whose minus sign is not "-": the id text must not follow the device's language.
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("sv-SE");
        try
        {
            _bus.Publish(new PlayerIdUpdateEvent(playerId));
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }

        Assert.Equal([$"a:{expected}", $"b:{expected}"], _calls);
    }

    [Fact]
    public void A_failing_handler_stops_the_handlers_after_it_and_the_failure_reaches_the_publisher()
    {
        using var service = NewService(new RecordingHandler("a", _calls, fail: true), new RecordingHandler("b", _calls));

        Assert.Throws<InvalidOperationException>(() => _bus.Publish(new PlayerIdUpdateEvent(7)));
        // Handler b has no entry because the exception from a left the loop over the handlers.
        Assert.Equal(["a:7"], _calls);
    }

    [Fact]
    public void Disposing_ends_the_subscription()
    {
        var service = NewService(new RecordingHandler("a", _calls));
        _bus.Publish(new PlayerIdUpdateEvent(1));

        service.Dispose();
        _bus.Publish(new PlayerIdUpdateEvent(2));

        // The second publish adds nothing: only the id sent before Dispose was recorded.
        Assert.Equal(["a:1"], _calls);
        Assert.Equal(0, _bus.SubscriberCount);
    }

    [Fact]
    public void The_handler_sequence_is_taken_once_when_the_service_is_made()
    {
        // An iterator body runs again on each enumeration, so this counts how often the sequence
        // is walked. Enumerating it per event would give at least 2 after the two publishes.
        var made = 0;
        IEnumerable<ICrashReporterHandler> Lazy()
        {
            made++;
            yield return new RecordingHandler("a", _calls);
        }

        using var service = new CrashReporterService(Lazy(), _bus);
        _bus.Publish(new PlayerIdUpdateEvent(1));
        _bus.Publish(new PlayerIdUpdateEvent(2));

        Assert.Equal(1, made);
        Assert.Equal(["a:1", "a:2"], _calls);
    }
}
