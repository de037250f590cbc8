/*
 * Checks the crash reporter's registrations, the device details it gathers, and what happens to
 * the player id in the engine's own crash-report metadata. Most tests build a scope, resolve the
 * service so that its handlers exist and are subscribed, publish an id and then read static engine
 * state. That state is process-wide, so the class belongs to the statics collection, whose tests
 * do not run in parallel with one another, and each scope resets it on disposal.
 */
using System.Globalization;
using Engine;
using Injection.Messaging;
using Microsoft.Extensions.DependencyInjection;

namespace Boot.Tests.CrashReporter;

[Collection(StaticsCollection.Name)]
public sealed class CrashServiceReporterHandlerTests
{
    private const string PlayerIdKey = "playerId";

    private static void Publish(CrashReporterScope scope, long? playerId) =>
        scope.Provider.GetRequiredService<IPublisher<PlayerIdUpdateEvent>>().Publish(new PlayerIdUpdateEvent(playerId));

    [Fact]
    public void The_extra_info_reads_each_entry_from_its_source_in_table_order()
    {
        // GetExtraInfo is static; the scope is here for its headless engine, whose 1920x1080
        // renderer gives the first expected entry.
        using var scope = new CrashReporterScope(CrashReporterSettings.kDefaultAppId);

        (string, string)[] expected =
        [
            ("ScreenSolution", "1920x1080"),
            ("deviceModel", DeviceInfo.DeviceModel),
            ("deviceName", DeviceInfo.DeviceName),
            ("deviceType", DeviceInfo.DeviceType),
            ("deviceUId", DeviceInfo.DeviceUniqueIdentifier),
            ("gDId", DeviceInfo.GraphicsDeviceId.ToString(CultureInfo.InvariantCulture)),
            ("gDName", DeviceInfo.GraphicsDeviceName),
            ("gDVdr", DeviceInfo.GraphicsDeviceVendor),
            ("gDVer", DeviceInfo.GraphicsDeviceVersion),
            ("gDVdrID", DeviceInfo.GraphicsDeviceVendorId.ToString(CultureInfo.InvariantCulture)),
            ("graphicsMemorySize", DeviceInfo.GraphicsMemorySize.ToString(CultureInfo.InvariantCulture)),
            ("systemMemorySize", DeviceInfo.SystemMemorySize.ToString(CultureInfo.InvariantCulture)),
            ("EngineVersion", AppEnvironment.EngineVersion),
        ];
        Assert.Equal(expected, CrashServiceReporterHandler.GetExtraInfo().Select(entry => (entry.Key, entry.Value)));
    }

    [Fact]
    public void The_register_adds_the_service_then_its_one_handler_both_singletons()
    {
        var services = new ServiceCollection();

        services.AddCrashReporterService();

        // Assert.Collection also fixes the number of registrations: a third descriptor would fail
        // the test, as would a swapped order.
        Assert.Collection(services,
            d => Assert.Equal((typeof(CrashReporterService), typeof(CrashReporterService), ServiceLifetime.Singleton), (d.ServiceType, d.ImplementationType, d.Lifetime)),
            d => Assert.Equal((typeof(ICrashReporterHandler), typeof(CrashServiceReporterHandler), ServiceLifetime.Singleton), (d.ServiceType, d.ImplementationType, d.Lifetime)));
    }

    [Fact]
    public void With_only_the_registered_handler_the_engine_crash_report_metadata_stays_untouched()
    {
        using var scope = new CrashReporterScope(CrashReporterSettings.kDefaultAppId);
        scope.Provider.GetRequiredService<CrashReporterService>();

        Publish(scope, 77);

        // A null here shows that the default registrations do not write the id to the engine's
        // metadata.
        Assert.Null(CrashReportMetadata.GetUserMetadata(PlayerIdKey));
    }

    [Fact]
    public void A_registered_engine_handler_sets_and_clears_the_engine_crash_report_player_id()
    {
        // The extra handler is added after the default one, and the service receives both.
        using var scope = new CrashReporterScope(CrashReporterSettings.kDefaultAppId,
            services => services.AddSingleton<ICrashReporterHandler, EngineCrashReporterHandler>());
        scope.Provider.GetRequiredService<CrashReporterService>();

        Publish(scope, 77);
        Assert.Equal("77", CrashReportMetadata.GetUserMetadata(PlayerIdKey));

        // A null id must remove the stored "77", not leave it for later reports.
        Publish(scope, null);
        Assert.Null(CrashReportMetadata.GetUserMetadata(PlayerIdKey));
    }

    [Theory]
    [InlineData("not a crash service address")]
    [InlineData("https://Secret0Key@127.0.0.1/")]
    public void An_app_id_the_sdk_cannot_use_fails_the_resolution_of_the_service_without_showing_the_id(string appId)
    {
        // Building the scope only stores the id, so a bad one does not fail until the service is
        // resolved.
        using var scope = new CrashReporterScope(appId);

        // The boot logs the failure: the id (a secret) must not be part of it.
        var failure = Assert.ThrowsAny<Exception>(() => scope.Provider.GetRequiredService<CrashReporterService>());
        // ToString covers the messages and stack traces of inner exceptions too, so an id wrapped
        // deeper in the failure would also be found.
        Assert.DoesNotContain(appId, failure.ToString());
    }
}
