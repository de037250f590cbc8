using System.Diagnostics.CodeAnalysis;
using Engine;
using Newtonsoft.Json;

namespace Boot;

/// <summary>
/// The server directory's entry for this build: fetched from every mirror at once, the first answer
/// kept, the build's own entry or else the "default" one.
/// </summary>
public class ServerManifest
{
    private const string kClientConfigPath = "config/client_config.json";
    private const string kBuildVersion = "default";

    public List<ServerGroupConfig>? GroupList;

    /// <summary>
    /// The directory document from the first mirror to end; the empty text when anything fails,
    /// the first mirror included even if a slower one would have answered. Cancelling ends only the wait.
    /// </summary>
    public static async Task<string> GetFastUrl(CancellationToken token)
    {
        try
        {
            var config = JsonConvert.DeserializeObject<ClientConfigManifest>(DeviceSDK.Instance.ReadAllText(kClientConfigPath));
            var requests = new List<Task<string>>();
            foreach (var url in config!.ServerListUrls!)
                requests.Add(Observed(Observed(GetTextAsync(url)).WaitAsync(token)));
            var (_, text) = await EngineTask.WhenAny(requests);
            return text;
        }
        catch (Exception)
        {
            return "";
        }
    }

    /// <summary>The groups of this build's entry, else of the "default" entry; none when either is missing or anything fails.</summary>
    public static async Task<ServerManifest?> FetchAsync(string buildVersion, CancellationToken token)
    {
        try
        {
            var text = await GetFastUrl(token);
            if (string.IsNullOrEmpty(text))
                return null;
            var directory = JsonConvert.DeserializeObject<Dictionary<string, ServerConfig?>>(text);
            if (directory == null)
                return null;
            // An entry served as null counts as missing, like an absent key.
            var server = directory.GetValueOrDefault(buildVersion) ?? directory.GetValueOrDefault(kBuildVersion);
            if (server == null)
                return null;
            return new ServerManifest { GroupList = server.GetServerListConfig().GroupList };
        }
        catch (Exception e)
        {
            EngineLog.Exception(e);
            return null;
        }
    }

    /// <summary>The one server of a directory that has exactly one group holding exactly one server.</summary>
    public bool TryGetServer([NotNullWhen(true)] out ServerConfig? server)
    {
        server = null;
        if (GroupList is not [{ ServerList: [{ } only] }])
            return false;
        server = only;
        return true;
    }

    /// <summary>
    /// Marks the task's failure as seen: the race ignores the mirrors that end later, and a failure left
    /// unobserved would surface at collection time as an unhandled one.
    /// </summary>
    private static Task<string> Observed(Task<string> request)
    {
        _ = request.ContinueWith(static task => _ = task.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return request;
    }

    private static async Task<string> GetTextAsync(string url)
    {
        var result = await HttpGet.SendAsync(url);
        if (!result.IsSuccess)
            throw new HttpRequestException(result.Error);
        return result.Text ?? "";
    }
}
