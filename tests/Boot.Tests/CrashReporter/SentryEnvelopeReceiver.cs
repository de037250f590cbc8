using System.IO.Compression;
using System.Text.Json;
using System.Threading.Channels;
using Microsoft.AspNetCore.Http;
using TestPeers.Http;

namespace Boot.Tests.CrashReporter;

/// <summary>
/// A crash service on 127.0.0.1 with an ephemeral port: takes the envelopes the crash SDK posts and hands out the
/// events inside them, in arrival order.
/// </summary>
public sealed class SentryEnvelopeReceiver : IAsyncDisposable
{
    public const string PublicKey = "b0b1c2d3e4f5a6b7c8d9e0f1a2b3c4d5";
    private const string ProjectId = "42";
    private static readonly TimeSpan WaitLimit = TimeSpan.FromSeconds(20);

    private LoopbackWebHost? _host;
    private readonly Channel<JsonElement> _events = Channel.CreateUnbounded<JsonElement>();
    private int _rejected;

    /// <summary>The DSN that points the SDK here.</summary>
    public string Dsn { get; private set; } = "";

    /// <summary>Requests that were not envelopes for our project with our key.</summary>
    public int Rejected => Volatile.Read(ref _rejected);

    public static async Task<SentryEnvelopeReceiver> StartAsync()
    {
        var receiver = new SentryEnvelopeReceiver();
        receiver._host = await LoopbackWebHost.StartAsync(receiver.HandleAsync).ConfigureAwait(false);
        receiver.Dsn = $"http://{PublicKey}@127.0.0.1:{receiver._host.Address.Port}/{ProjectId}";
        return receiver;
    }

    /// <summary>Runs a test that must stay on its own thread (an engine test steps frames there) against a fresh receiver.</summary>
    public static void With(Action<SentryEnvelopeReceiver> test)
    {
        var receiver = StartAsync().GetAwaiter().GetResult();
        try
        {
            test(receiver);
        }
        finally
        {
            // Off the test's thread: an engine left running there would hold the awaits of the shutdown.
            Task.Run(() => receiver.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }
    }

    /// <summary>The next event, waited for on the caller's thread.</summary>
    public JsonElement NextEvent() => NextEventAsync().GetAwaiter().GetResult();

    /// <summary>The next event that arrives; fails after a generous bound instead of hanging. Free of the caller's context, so an engine test may block on it.</summary>
    public async Task<JsonElement> NextEventAsync()
    {
        using var limit = new CancellationTokenSource(WaitLimit);
        return await _events.Reader.ReadAsync(limit.Token).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        if (_host != null)
            await _host.DisposeAsync().ConfigureAwait(false);
    }

    private async Task HandleAsync(HttpContext context)
    {
        var request = context.Request;
        var auth = request.Headers["X-Sentry-Auth"].ToString();
        if (request.Method != HttpMethods.Post || request.Path != $"/api/{ProjectId}/envelope/" || !auth.Contains($"sentry_key={PublicKey}", StringComparison.Ordinal))
        {
            Interlocked.Increment(ref _rejected);
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return;
        }
        var body = await ReadBodyAsync(request);
        foreach (var (type, payload) in ParseEnvelope(body))
        {
            if (type == "event")
                _events.Writer.TryWrite(JsonDocument.Parse(payload).RootElement.Clone());
        }
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync("{}");
    }

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request)
    {
        var body = request.Body;
        if (request.Headers.ContentEncoding.ToString().Contains("gzip", StringComparison.OrdinalIgnoreCase))
            body = new GZipStream(body, CompressionMode.Decompress);
        using var buffer = new MemoryStream();
        await body.CopyToAsync(buffer);
        return buffer.ToArray();
    }

    // Envelope: a header line, then per item a header line and a payload of "length" bytes (or up to the line end).
    private static IEnumerable<(string Type, byte[] Payload)> ParseEnvelope(byte[] envelope)
    {
        var position = 0;
        ReadLine(envelope, ref position);
        while (position < envelope.Length)
        {
            var headerLine = ReadLine(envelope, ref position);
            if (headerLine.Length == 0)
                continue;
            using var header = JsonDocument.Parse(headerLine);
            var type = header.RootElement.GetProperty("type").GetString() ?? "";
            byte[] payload;
            if (header.RootElement.TryGetProperty("length", out var length))
            {
                payload = envelope.AsSpan(position, length.GetInt32()).ToArray();
                position += payload.Length;
                if (position < envelope.Length && envelope[position] == (byte)'\n')
                    position++;
            }
            else
            {
                payload = ReadLine(envelope, ref position);
            }
            yield return (type, payload);
        }
    }

    private static byte[] ReadLine(byte[] data, ref int position)
    {
        var end = Array.IndexOf(data, (byte)'\n', position);
        if (end < 0)
            end = data.Length;
        var line = data.AsSpan(position, end - position).ToArray();
        position = Math.Min(end + 1, data.Length);
        return line;
    }
}
