namespace Boot;

/// <summary>The game servers a build can choose from, in groups.</summary>
public class ServerListConfig
{
    public bool AutoSelectServer;
    public List<ServerGroupConfig>? GroupList;

    /// <summary>Whether at least one group holds at least one server.</summary>
    public bool IsValid() => GroupList is { Count: > 0 } && GroupList.Any(group => group?.ServerList is { Count: > 0 });
}
