/*
 * Checks what a server directory entry works out from its own fields: the two CDN URLs, the host
 * list, the nested server list and the full update URL. It also checks which JSON keys an entry
 * reads and which members the engine's JSON writes. Each test builds its own entries in memory, so
 * there is no shared state and no required order.
 */
using Newtonsoft.Json;

namespace Boot.Tests.Region;

public sealed class ServerConfigTests
{
    private static ServerConfig Server(string name = "s1") => new() { Name = name, Ip = "10.0.0.1", Port = 7000 };

    /// <summary>
    /// A version is appended as a folder with exactly one slash on each side, whether or not the
    /// URL ends in one. Without a version the URL comes back untouched, so a missing end slash
    /// stays missing. A null URL stays null only without a version; with "r7" it counts as empty
    /// text and gives "/r7/".
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/", "r7", "http://cdn.test/r7/")]
    [InlineData("http://cdn.test", "r7", "http://cdn.test/r7/")]
    [InlineData("http://cdn.test/", "", "http://cdn.test/")]
    [InlineData("http://cdn.test", "", "http://cdn.test")]
    [InlineData("http://cdn.test", null, "http://cdn.test")]
    [InlineData(null, null, null)]
    [InlineData(null, "r7", "/r7/")]
    public void Cdn_urls_get_the_resource_version_folder_when_one_is_set(string? cdnUrl, string? resVersion, string? expected)
    {
        // Both fields get the same value, so one expected result covers both getters.
        var server = new ServerConfig { CdnUrl = cdnUrl, CdnFallbackUrl = cdnUrl, ResVersion = resVersion };
        Assert.Equal(expected, server.GetCdnURL());
        Assert.Equal(expected, server.GetCdnFallbackURL());
    }

    [Fact]
    public void The_fallback_url_comes_from_its_own_field()
    {
        var server = new ServerConfig { CdnUrl = "http://main.test", CdnFallbackUrl = "http://backup.test/", ResVersion = "v2" };
        Assert.Equal("http://main.test/v2/", server.GetCdnURL());
        Assert.Equal("http://backup.test/v2/", server.GetCdnFallbackURL());
    }

    /// <summary>
    /// The backup needs a non-empty address and a port above zero. Port 0, port -5, an empty
    /// address and a null address each leave only the main host.
    /// </summary>
    [Theory]
    [InlineData("10.0.0.2", 7001, 2)]
    [InlineData("10.0.0.2", 0, 1)]
    [InlineData("10.0.0.2", -5, 1)]
    [InlineData("", 7001, 1)]
    [InlineData(null, 7001, 1)]
    public void The_backup_host_counts_only_with_an_address_and_a_port(string? backupIp, int backupPort, int hostCount)
    {
        var server = Server();
        server.BackupIp = backupIp;
        server.BackupPort = backupPort;
        var hosts = server.ServerHosts;
        Assert.Equal(hostCount, hosts.Count);
        // The main host stays at index 0 whether or not a backup follows it.
        Assert.Equal(("10.0.0.1", 7000), (hosts[0].Ip, hosts[0].Port));
        if (hostCount == 2)
            Assert.Equal((backupIp, backupPort), (hosts[1].Ip, hosts[1].Port));
    }

    [Fact]
    public void The_host_list_is_built_once()
    {
        var server = Server();
        // This first read builds the list, so address fields have to be set before it; the changes
        // below come too late to count.
        var first = server.ServerHosts;
        server.Ip = "10.9.9.9";
        server.BackupIp = "10.0.0.2";
        server.BackupPort = 7001;
        Assert.Same(first, server.ServerHosts);
        // Still one host with the old address, although the backup set above would now qualify.
        Assert.Equal("10.0.0.1", Assert.Single(server.ServerHosts).Ip);
    }

    [Fact]
    public void A_valid_nested_list_is_returned_as_it_is()
    {
        var nested = new ServerListConfig { GroupList = [new ServerGroupConfig { GroupName = "A", ServerList = [Server("a")] }] };
        var server = Server();
        server.NestConfig = nested;
        Assert.Same(nested, server.GetServerListConfig());
    }

    /// <summary>
    /// Each row is unusable at a different depth: no list, no groups, an empty group list, and
    /// groups that are null, lack a server list or have an empty one. The check has to get through
    /// nulls at each of these levels without throwing.
    /// </summary>
    public static TheoryData<ServerListConfig?> UnusableNestedLists => new()
    {
        null,
        new ServerListConfig(),
        new ServerListConfig { GroupList = [] },
        new ServerListConfig { GroupList = [null!, new ServerGroupConfig { GroupName = "A" }, new ServerGroupConfig { GroupName = "B", ServerList = [] }] },
    };

    [Theory]
    [MemberData(nameof(UnusableNestedLists))]
    public void Without_a_usable_nested_list_the_entry_forms_the_group_Default(ServerListConfig? nested)
    {
        var server = Server();
        server.NestConfig = nested;
        var list = server.GetServerListConfig();
        Assert.True(list.AutoSelectServer);
        var group = Assert.Single(list.GroupList!);
        Assert.Equal("Default", group.GroupName);
        // The group holds the entry itself, not a copy of it.
        Assert.Same(server, Assert.Single(group.ServerList!));
        // Unlike ServerHosts, the fallback list is made anew on each call, so callers can't
        // compare it by reference.
        Assert.NotSame(list, server.GetServerListConfig());
    }

    [Fact]
    public void A_list_is_valid_once_any_group_holds_a_server()
    {
        // The filled group comes last, behind an empty one and a null, so the check must go on
        // past both to find it.
        Assert.True(new ServerListConfig
        {
            GroupList = [new ServerGroupConfig { ServerList = [] }, null!, new ServerGroupConfig { ServerList = [Server()] }],
        }.IsValid());
        Assert.False(new ServerListConfig { GroupList = [new ServerGroupConfig { ServerList = [] }] }.IsValid());
    }

    [Fact]
    public void An_entry_reads_its_json_keys_and_ignores_the_rest()
    {
        // ServerHosts and FullUpdateAppUrl are computed members. Their keys are included with
        // deliberately different values to show that the JSON can't set them.
        const string json = """
            {
              "Ip": "10.0.0.1", "Port": 7000, "BackupIp": "10.0.0.2", "BackupPort": 7001,
              "CdnUrl": "http://cdn.test", "ResVersion": "r1", "FullMinVer": 3,
              "SupportLoginTypes": ["guest", "sdk"], "ServerStartTime": "2026-05-01T08:30:00",
              "AndroidFullUpdateAppUrl": "http://apk.test/app.apk", "IosFullUpdateAppUrl": "http://ios.test",
              "PackageUpdaterOptions": { "Enable": true, "LimitDownloadSizeMB": 12.5 },
              "ServerHosts": [{ "Ip": "6.6.6.6", "Port": 1 }], "FullUpdateAppUrl": "http://other.test", "Unknown": 1
            }
            """;
        var server = JsonConvert.DeserializeObject<ServerConfig>(json)!;
        Assert.Equal(["10.0.0.1", "10.0.0.2"], server.ServerHosts.Select(h => h.Ip));
        // The Android URL is the one picked here, over both the iOS one and the FullUpdateAppUrl
        // key.
        Assert.Equal("http://apk.test/app.apk", server.FullUpdateAppUrl);
        Assert.Equal(["guest", "sdk"], server.SupportLoginTypes!);
        Assert.Equal(new DateTime(2026, 5, 1, 8, 30, 0), server.ServerStartTime);
        Assert.Equal((true, 12.5f), (server.PackageUpdaterOptions!.Enable, server.PackageUpdaterOptions.LimitDownloadSizeMB));
        Assert.Null(server.NestConfig);
        Assert.Null(server.CdnFallbackUrl);
    }

    [Fact]
    public void The_engine_json_of_an_entry_shows_its_fields_only()
    {
        var server = Server();
        server.BackupIp = "10.0.0.2";
        server.BackupPort = 7001;
        var json = Engine.JsonUtility.ToJson(server);
        Assert.Contains("\"Ip\":\"10.0.0.1\"", json);
        Assert.DoesNotContain("ServerHosts", json);
        // The quotes are part of the search, because AndroidFullUpdateAppUrl and
        // IosFullUpdateAppUrl end in the same text and are fields of their own.
        Assert.DoesNotContain("\"FullUpdateAppUrl\"", json);
    }
}
