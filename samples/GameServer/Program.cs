/*
 * Runs the sample game server from start to stop. Parsed options choose the port and UDP service,
 * the host passes client traffic to one SampleGameHandler, and the loop here pushes a numbered
 * notice after each interval. Both signal handlers cancel the same token, which ends the wait and
 * so the loop. The exit code is 2 for a bad command line and 0 after a signalled stop.
 */
using System.Runtime.InteropServices;
using GameProtocol;
using Launch.Net;
using Launch.Net.Messages;
using QFrameCore;
using SampleGameServer;

var (options, error) = ServerOptions.Parse(args);
if (options == null)
{
    Console.Error.WriteLine($"GameServer: {error}");
    Console.Error.WriteLine(ServerOptions.Usage);
    return 2;
}

// Set up before the host starts, because the handler and the notice loop both go through
// MPSerializer.
MPSerializer.Setup(new GameRootSerializer());
using var stop = new CancellationTokenSource();
using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
{
    // Suppresses the default termination, so the loop can end and the host be disposed.
    context.Cancel = true;
    stop.Cancel();
});
using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, context =>
{
    context.Cancel = true;
    stop.Cancel();
});

await using var host = GameServerHost.Start(new SampleGameHandler(), options.Udp, options.Port);
var udp = options.Udp switch
{
    UdpService.Kcp => "; KCP on udp",
    UdpService.Quic => $"; QUIC on udp, certificate authority {DevCertificates.Shared.CaFile}",
    UdpService.Silent => "; udp bound and silent",
    _ => "",
};
Console.WriteLine($"GameServer listening on 127.0.0.1:{host.Port}: TCP{udp}");

var notice = 0;
while (true)
{
    try
    {
        await Task.Delay(options.PushInterval, stop.Token);
    }
    catch (OperationCanceledException)
    {
        break;
    }

    var body = MPSerializer.SerializeUnsafe(new ServerNotice { Sequence = ++notice, Text = $"Server notice {notice}" }).ToArray();
    try
    {
        await host.PushAsync(GameMessageTypes.Notice, 0, body);
    }
    catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
    {
        // A client left while its notice was being written.
    }
}

Console.WriteLine("GameServer: stopping");
return 0;
