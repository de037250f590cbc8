using System.Collections.ObjectModel;

namespace Boot;

/// <summary>One game-server entry of the server directory: its hosts, its CDN folders and the boot-update options.</summary>
public class ServerConfig
{
    public string? Ip;
    public int Port;
    public string? BackupIp;
    public int BackupPort;
    public string? CdnUrl;
    public string? CdnFallbackUrl;
    public int FullMinVer;
    public string? ResVersion;
    public List<string>? SupportLoginTypes;
    public string? ServerStatus;
    public string? ServerLoadStatus;
    public string? NoticeUrl;
    public string? ServerRefuseMsg;
    public DateTime ServerStartTime;
    public string? IosFullUpdateAppUrl;
    public string? AndroidFullUpdateAppUrl;
    public PackageUpdaterOptions? PackageUpdaterOptions;
    public string? Name;
    public ServerListConfig? NestConfig;

    private ReadOnlyCollection<ServerHost>? mServerHosts;

    /// <summary>A host and port the game server answers on.</summary>
    public class ServerHost
    {
        public string? Ip;
        public int Port;
    }

    // Derived values stay out of both JSON forms: the directory never sets them and the log shows the entry as served.
    [Newtonsoft.Json.JsonIgnore, System.Text.Json.Serialization.JsonIgnore]
    public string? FullUpdateAppUrl => AndroidFullUpdateAppUrl;

    /// <summary>The main host, then the backup host when it has a port; built on first read and kept.</summary>
    [Newtonsoft.Json.JsonIgnore, System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyList<ServerHost> ServerHosts
    {
        get
        {
            if (mServerHosts == null)
            {
                var hosts = new List<ServerHost> { new() { Ip = Ip, Port = Port } };
                if (!string.IsNullOrEmpty(BackupIp) && BackupPort > 0)
                    hosts.Add(new ServerHost { Ip = BackupIp, Port = BackupPort });
                mServerHosts = hosts.AsReadOnly();
            }
            return mServerHosts;
        }
    }

    public string? GetCdnURL() => WithResVersion(CdnUrl);

    public string? GetCdnFallbackURL() => WithResVersion(CdnFallbackUrl);

    /// <summary>The nested server list when it holds a server, else a new list whose one group "Default" holds this entry.</summary>
    public ServerListConfig GetServerListConfig()
    {
        if (NestConfig != null && NestConfig.IsValid())
            return NestConfig;
        return new ServerListConfig
        {
            AutoSelectServer = true,
            GroupList = [new ServerGroupConfig { GroupName = "Default", ServerList = [this] }],
        };
    }

    private string? WithResVersion(string? baseUrl)
    {
        if (string.IsNullOrEmpty(ResVersion))
            return baseUrl;
        var separator = baseUrl != null && baseUrl.EndsWith('/') ? "" : "/";
        return baseUrl + separator + ResVersion + "/";
    }
}
