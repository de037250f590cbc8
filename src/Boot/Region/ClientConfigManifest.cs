namespace Boot;

/// <summary>The app package's "config/client_config.json": where the server directory can be fetched.</summary>
public class ClientConfigManifest
{
    /// <summary>Mirror URLs of the server directory, in fetch order.</summary>
    public List<string>? ServerListUrls;
}
