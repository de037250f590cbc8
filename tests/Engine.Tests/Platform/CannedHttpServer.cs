/*
 * Serves fixed bytes over a loopback socket so that HTTP client code can be tested against exact,
 * even malformed, responses. The constructor starts listening and launches the accept loop, which
 * handles connections one after another until Dispose cancels it. Responding builds a well-formed
 * response, while the constructor takes raw bytes as they are.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

/// <summary>A loopback server that answers every connection with the same raw bytes, or with silence.</summary>
public sealed class CannedHttpServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Url reads back from the listener.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _serving;

    /// <param name="response">Raw response bytes; null keeps every connection open without answering.</param>
    public CannedHttpServer(byte[]? response)
    {
        // Must come before the loop, since accepting on a listener that has not started throws.
        _listener.Start();
        _serving = ServeAsync(response);
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/config.json";

    public static CannedHttpServer Responding(string statusLine, byte[] body, string headers = "")
    {
        // The last line break ends the head, so extra headers must each bring their own trailing
        // \r\n.
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {statusLine}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{headers}\r\n");
        return new CannedHttpServer([.. head, .. body]);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        _serving.Wait(TimeSpan.FromSeconds(10));
    }

    private async Task ServeAsync(byte[]? response)
    {
        var open = new List<TcpClient>();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                // Holding the client keeps a silent connection open until the finally block
                // disposes it.
                open.Add(client);
                if (response == null)
                    continue;
                var stream = client.GetStream();
                // Closing a socket with unread input can reset the connection and cost the client
                // its response.
                await ReadRequestHeadAsync(stream);
                await stream.WriteAsync(response, _stop.Token);
                client.Close();
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or SocketException or ObjectDisposedException or IOException)
        {
        }
        finally
        {
            open.ForEach(client => client.Dispose());
        }
    }

    private async Task ReadRequestHeadAsync(NetworkStream stream)
    {
        var seen = new List<byte>();
        var buffer = new byte[1];
        // Stops at the blank line \r\n\r\n that ends a request head; a read of 0 means the client
        // closed first.
        while (!(seen.Count >= 4 && seen[^4] == '\r' && seen[^3] == '\n' && seen[^2] == '\r' && seen[^1] == '\n'))
        {
            if (await stream.ReadAsync(buffer, _stop.Token) == 0)
                return;
            seen.Add(buffer[0]);
        }
    }
}
