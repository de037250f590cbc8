using System.Net;
using System.Net.Sockets;

namespace GameProtocol;

/// <summary>
/// A TCP server on 127.0.0.1, on the given port or an ephemeral one; each accepted client is served by the
/// given behaviour until it leaves or the server is disposed.
/// </summary>
public sealed class LoopbackTcpServer : IAsyncDisposable
{
    private readonly TcpListener _listener;
    private readonly Func<NetworkStream, CancellationToken, Task> _serve;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Task> _clients = [];
    private readonly Task _acceptLoop;
    private int _accepted;

    private LoopbackTcpServer(Func<NetworkStream, CancellationToken, Task> serve, int port)
    {
        _serve = serve;
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        _acceptLoop = AcceptLoopAsync();
    }

    public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public int Accepted => Volatile.Read(ref _accepted);

    /// <param name="port">0 for an ephemeral port.</param>
    public static LoopbackTcpServer Start(Func<NetworkStream, CancellationToken, Task> serve, int port = 0) => new(serve, port);

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        _listener.Stop();
        Task[] clients;
        lock (_clients)
        {
            clients = [.. _clients];
        }

        try
        {
            await Task.WhenAll([_acceptLoop, .. clients]).WaitAsync(TimeSpan.FromSeconds(10));
        }
        catch (Exception)
        {
            // Behaviours end by cancellation or a dropped peer; either is fine here.
        }

        _stop.Dispose();
    }

    private async Task AcceptLoopAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }

            Interlocked.Increment(ref _accepted);
            client.NoDelay = true;
            lock (_clients)
            {
                _clients.Add(ServeAsync(client));
            }
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                await _serve(client.GetStream(), _stop.Token);
            }
            catch (Exception) when (_stop.IsCancellationRequested)
            {
            }
            catch (IOException)
            {
                // The client went away mid-write.
            }
        }
    }
}
