/*
 * Drives a crash from the registered reporter service to a receiver on loopback and checks the
 * JSON event that arrives. Each test opens a scope whose app id is the receiver's DSN, resolves
 * the service, publishes a player id on the message bus, then raises a crash and reads the event
 * back. The service must be resolved before the first publish, because constructing it starts the
 * SDK and subscribes to the bus.
 */
using System.Text.Json;
using Engine;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.CrashReporter;

/// <summary>The crash SDK started by the boot registrations, reporting to a crash service on loopback.</summary>
[Collection(StaticsCollection.Name)]
public sealed class CrashReportLoopbackTests
{
    /// <summary>
    /// Throws and catches the exception instead of just constructing it, so that it carries a stack
    /// trace as a real crash does.
    /// </summary>
    private static Exception Thrown(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException ex)
        {
            return ex;
        }
    }

    private static JsonElement ReportCrash(SentryEnvelopeReceiver receiver, string message)
    {
        // Calling the handler directly takes the SDK's unhandled-exception path without ending the
        // test process.
        CrashReportSdk.OnUnhandledException(null, new UnhandledExceptionEventArgs(Thrown(message), isTerminating: true));
        return receiver.NextEvent();
    }

    [Fact]
    public void A_crash_arrives_with_the_device_details_in_table_order_and_the_player_id_as_user() => SentryEnvelopeReceiver.With(receiver =>
    {
        var engineLog = new EngineLogCapture();
        using var scope = new CrashReporterScope(receiver.Dsn);
        scope.Provider.GetRequiredService<CrashReporterService>();
        scope.Provider.GetRequiredService<IPublisher<PlayerIdUpdateEvent>>().Publish(new PlayerIdUpdateEvent(123456789012));

        var report = ReportCrash(receiver, "boom");
        // Ends the capture before the assertions; the lines collected so far are read below.
        engineLog.Dispose();

        var exception = report.GetProperty("exception").GetProperty("values")[0];
        Assert.Equal("System.InvalidOperationException", exception.GetProperty("type").GetString());
        Assert.Equal("boom", exception.GetProperty("value").GetString());
        Assert.False(exception.GetProperty("mechanism").GetProperty("handled").GetBoolean());
        Assert.Equal("123456789012", report.GetProperty("user").GetProperty("id").GetString());
        var contexts = report.GetProperty("contexts");
        Assert.Equal(DeviceInfo.DeviceModel, contexts.GetProperty("device").GetProperty("model").GetString());
        // EnumerateObject yields properties in document order, so the comparison with GetExtraInfo
        // checks order as well as content.
        var sceneData = contexts.GetProperty("sceneData").EnumerateObject().Select(p => (p.Name, p.Value.GetString()!));
        Assert.Equal(CrashServiceReporterHandler.GetExtraInfo().Select(e => (e.Key, e.Value)), sceneData);
        Assert.Equal("1920x1080", contexts.GetProperty("sceneData").GetProperty("ScreenSolution").GetString());
        Assert.Equal(0, receiver.Rejected);
        Assert.DoesNotContain(engineLog.Lines, line => (line.Condition + line.StackTrace).Contains(SentryEnvelopeReceiver.PublicKey, StringComparison.Ordinal));
    });

    [Fact]
    public void After_an_update_without_a_player_the_reports_no_longer_carry_the_old_id() => SentryEnvelopeReceiver.With(receiver =>
    {
        using var scope = new CrashReporterScope(receiver.Dsn);
        scope.Provider.GetRequiredService<CrashReporterService>();
        var publisher = scope.Provider.GetRequiredService<IPublisher<PlayerIdUpdateEvent>>();

        publisher.Publish(new PlayerIdUpdateEvent(5));
        Assert.Equal("5", ReportCrash(receiver, "first").GetProperty("user").GetProperty("id").GetString());
        publisher.Publish(new PlayerIdUpdateEvent(null));
        var second = ReportCrash(receiver, "second");

        // Passes when the event has no user, a user without an id, or an id other than "5".
        Assert.False(second.TryGetProperty("user", out var user) && user.TryGetProperty("id", out var id) && id.GetString() == "5");
    });
}
