using System.Globalization;
using System.Runtime.Loader;
using Engine;
using Framework.DependencyInjection;
using QConfig;
using QFrameCore;
using QorNetClient;

namespace Launch;

/// <summary>
/// Says from which load context each layer library came, then connects to the TCP game server given after
/// "--" as "--server PORT" and makes one call.
/// </summary>
public static class Launcher
{
    public static Task Main(IAppBuilder appBuilder)
    {
        foreach (var type in new[] { typeof(ConfigManager), typeof(QorNetwork), typeof(NetMessageSerializer), typeof(IAppBuilder) })
            EngineLog.Log($"probe: {type.Assembly.GetName().Name} from context {AssemblyLoadContext.GetLoadContext(type.Assembly)!.Name}");
        var args = Environment.GetCommandLineArgs();
        var port = int.Parse(args[Array.IndexOf(args, "--server") + 1], CultureInfo.InvariantCulture);

        NetMessageRegister.Instance.SetupSerializer(new NetMessageSerializer(new ProbeRootSerializer()));
        var network = new QorNetwork();
        network.Init(new NetConfig { name = "probe", ip = "127.0.0.1", port = port, dpMode = DpMode.TCP });
        new SceneObject("Probe").AddComponent<ProbeDriver>().Network = network;
        network.Connect(() => network.RPC(1, 2000, new ProbeMessage(42), (reply, errorCode) =>
            EngineLog.Log($"probe: reply {(reply as ProbeMessage)?.Value}, error {errorCode}")));
        return Task.CompletedTask;
    }
}
