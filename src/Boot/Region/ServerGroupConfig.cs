namespace Boot;

/// <summary>A named group of game servers.</summary>
public class ServerGroupConfig
{
    public string? GroupName;
    public List<ServerConfig>? ServerList;
}
