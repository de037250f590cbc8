/*
 * Checks which libraries ship beside the built player and that hot-update code runs against those
 * copies. The first test compares fixed name lists with the output folder, its deps file and the
 * lists used for metadata and hot-update code. The second builds an app folder around a probe
 * image, boots the player on it and has the probe talk to an echo server inside the test process.
 * The overlay content and the built app live in a temporary folder that Dispose deletes.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;
using System.Text.RegularExpressions;
using Boot;
using GameProtocol;
using PackageBuilder;

namespace Player.Tests;

public sealed class PlayerOutputTests : IDisposable
{

    /// <summary>
    /// Managed libraries: each must exist on disk, be listed in the deps file, be among the
    /// metadata images and be absent from the hot-update list.
    /// </summary>
    private static readonly string[] LayerAssemblies =
        ["QConfig.dll", "QorNetClient.dll", "QFrameCore.dll", "MessagePack.dll", "MessagePack.Annotations.dll", "K4os.Compression.LZ4.dll"];

    /// <summary>
    /// Native libraries are checked for existence only, as they carry no assembly metadata.
    /// </summary>
    private static readonly string[] NativeLibraries = ["libasio_tcp_client.so", "libasio_kcp_client.so", "libasio_quic_client.so"];

    private readonly string _folder = Directory.CreateTempSubdirectory("qframe-probe-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_player_ships_every_layer_library_and_lists_the_assemblies_among_its_metadata_images()
    {
        // The app folder sits directly inside the player's build output, so its parent holds the
        // shipped libraries.
        var output = Path.GetDirectoryName(PlayerApp.Folder)!;
        var deps = File.ReadAllText(Path.Combine(output, "QFramePlayer.deps.json"));

        Assert.All(LayerAssemblies.Concat(NativeLibraries), file => Assert.True(File.Exists(Path.Combine(output, file)), file));
        // Listed for the default load context, which resolves the hot-update code's references to them.
        Assert.All(LayerAssemblies, file => Assert.Matches($"[\"/]{Regex.Escape(file)}\"", deps));
        Assert.All(LayerAssemblies, file => Assert.Contains(file, AotMetadataAssemblies.PatchedAOTAssemblyList));
        // Only their metadata travels in the code package: the code loads against the player's copies.
        Assert.All(LayerAssemblies, file => Assert.DoesNotContain(file, new HotUpdateLaunchDataProvider().HotfixDllList));
    }

    [Fact]
    public async Task Code_on_the_layer_types_alone_boots_through_the_loader_shares_the_players_assemblies_and_reaches_the_server()
    {
        var overlay = Path.Combine(_folder, "content", "packages", "HotUpdate", "Assets", "HotUpdateData", "Dlls");
        Directory.CreateDirectory(overlay);
        // The probe takes the launcher's file name, so the boot loads and starts it like the
        // ordinary launch code.
        File.Copy(Metadata("LayerProbeImage"), Path.Combine(overlay, "Launch.dll.bytes"));
        var app = Path.Combine(_folder, "app");
        AppFolderBuild.Build(new AppBuildOptions
        {
            ContentRoots = [Metadata("QFrameSampleContent"), Metadata("QFrameHotUpdateContent"), Path.Combine(_folder, "content")],
            AppFolder = app,
        });
        var server = new EchoServer();
        // The host starts first because its port goes on the player's command line. Disposal runs
        // in reverse, so the player is gone before the server stops.
        await using var host = GameServerHost.Start(server);
        using var player = PlayerProcess.Start(["--headless", "--app-root", app, "--", "--server", host.Port.ToString()], display: null);

        // The server sends each request's body back unchanged, so the 42 must have made the full
        // round trip.
        player.WaitForOutput("probe: reply 42, error 0");
        player.Signal(ChildProcess.SigTerm);

        Assert.Equal(0, player.WaitForExit());
        foreach (var layer in new[] { "QConfig", "QorNetClient", "QFrameCore", "Framework.DependencyInjection" })
            Assert.Contains($"probe: {layer} from context Default", player.Output);
        // Only requests are recorded, so heartbeats during the run cannot upset the single-entry
        // check.
        var request = Assert.Single(server.Requests);
        Assert.Equal((1, 2000), (request.Handle, request.Type));
    }

    /// <summary>Answers every request with its own body, and each ping.</summary>
    private sealed class EchoServer : IGameHandler
    {
        /// <summary>
        /// A concurrent queue, so that frames can be recorded while the test thread reads.
        /// </summary>
        public ConcurrentQueue<ClientFrame> Requests { get; } = new();

        public void OnFrame(GameServerConnection connection, int handle, int tag, int session, ReadOnlySpan<byte> body, IBufferWriter<byte> answers)
        {
            switch (GameFrames.Kind(handle, tag))
            {
                case ClientFrameKind.HeartBeat:
                    GameFrames.AppendServer(answers, GameFrames.HeartBeatReplyTag, 0, []);
                    break;
                case ClientFrameKind.Request:
                    // The body is a span that cannot outlive the call, so the recorded frame gets
                    // its own array.
                    Requests.Enqueue(new ClientFrame(handle, tag, session, body.ToArray()));
                    GameFrames.AppendServer(answers, GameFrames.ReplyTag(session), 0, body);
                    break;
            }
        }
    }

    /// <summary>
    /// Looks up a value that the build stamped into this test assembly as a metadata attribute;
    /// Single throws if the key is missing or given twice.
    /// </summary>
    private static string Metadata(string key) =>
        typeof(PlayerOutputTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
