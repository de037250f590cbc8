using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;

namespace TestPeers.Http;

/// <summary>
/// A Kestrel server on 127.0.0.1 with an ephemeral port that serves a folder and in-memory documents,
/// with knobs for a delay before each answer, forced status codes and trickled bodies.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly string? _root;
    private readonly ConcurrentDictionary<string, byte[]> _documents = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _statusByPath = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private int _inFlight;
    private int _maxInFlight;
    private LoopbackWebHost? _host;

    private LoopbackHttpServer(string? root)
    {
        _root = root is null ? null : Path.GetFullPath(root);
    }

    /// <summary>"http://127.0.0.1:port", without a trailing slash.</summary>
    public string BaseUrl { get; private set; } = "";

    /// <summary>Waited before every answer.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>When set, every request is answered with this status and no body.</summary>
    public int? ForcedStatus { get; set; }

    /// <summary>When above zero, bodies are written in chunks of this many bytes, <see cref="TrickleInterval"/> apart.</summary>
    public int TrickleChunkBytes { get; set; }

    public TimeSpan TrickleInterval { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>The most requests that were being answered at the same time.</summary>
    public int MaxConcurrentRequests => Volatile.Read(ref _maxInFlight);

    /// <summary>Request paths in arrival order, query strings included.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public static async Task<LoopbackHttpServer> StartAsync(string? rootFolder = null)
    {
        var server = new LoopbackHttpServer(rootFolder);
        server._host = await LoopbackWebHost.StartAsync(server.HandleAsync);
        server.BaseUrl = server._host.Address.ToString().TrimEnd('/');
        return server;
    }

    /// <summary>Serves <paramref name="content"/> at <paramref name="path"/> ("/a/b.json"), before any file.</summary>
    public void Map(string path, byte[] content) => _documents[path] = content;

    public void Map(string path, string content) => Map(path, System.Text.Encoding.UTF8.GetBytes(content));

    /// <summary>Answers requests for <paramref name="path"/> with a status and no body; null removes the rule.</summary>
    public void SetStatus(string path, int? status)
    {
        if (status is { } code)
            _statusByPath[path] = code;
        else
            _statusByPath.TryRemove(path, out _);
    }

    public int CountRequests(string pathPrefix) => _requests.Count(r => r.StartsWith(pathPrefix, StringComparison.Ordinal));

    public async ValueTask DisposeAsync()
    {
        if (_host != null)
            await _host.DisposeAsync();
    }

    private async Task HandleAsync(HttpContext context)
    {
        var path = context.Request.Path.Value ?? "/";
        _requests.Enqueue(path + context.Request.QueryString.Value);
        var aborted = context.RequestAborted;
        var inFlight = Interlocked.Increment(ref _inFlight);
        for (var max = _maxInFlight; inFlight > max; max = _maxInFlight)
            Interlocked.CompareExchange(ref _maxInFlight, inFlight, max);
        try
        {
            if (Delay > TimeSpan.Zero)
                await Task.Delay(Delay, aborted);
            if (ForcedStatus is { } forced || _statusByPath.TryGetValue(path, out forced))
            {
                context.Response.StatusCode = forced;
                return;
            }
            var body = _documents.TryGetValue(path, out var document) ? document : ReadFile(path);
            if (body is null)
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            }
            context.Response.ContentLength = body.Length;
            await WriteBodyAsync(context.Response, body, aborted);
        }
        catch (OperationCanceledException) when (aborted.IsCancellationRequested)
        {
        }
        finally
        {
            Interlocked.Decrement(ref _inFlight);
        }
    }

    private async Task WriteBodyAsync(HttpResponse response, byte[] body, CancellationToken aborted)
    {
        var chunk = TrickleChunkBytes;
        if (chunk <= 0)
        {
            await response.Body.WriteAsync(body, aborted);
            return;
        }
        for (var offset = 0; offset < body.Length; offset += chunk)
        {
            await response.Body.WriteAsync(body.AsMemory(offset, Math.Min(chunk, body.Length - offset)), aborted);
            await response.Body.FlushAsync(aborted);
            await Task.Delay(TrickleInterval, aborted);
        }
    }

    private byte[]? ReadFile(string path)
    {
        if (_root is null)
            return null;
        var full = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path).TrimStart('/')));
        if (!full.StartsWith(_root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            return null;
        return File.ReadAllBytes(full);
    }
}
