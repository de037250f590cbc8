/*
 * Checks that HttpGet.SendAsync reports HTTP, transport and URL failures in its result, while
 * cancellation surfaces as an exception. Most tests start a CannedHttpServer with chosen bytes,
 * send one request to its Url and inspect status, text, data and error. They touch no engine
 * statics, so the class stays outside the serial collection.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Engine.Tests;

public sealed class HttpGetTests
{
    /// <summary>
    /// Limits the wait in the test, so a request that hangs fails the test instead of blocking the
    /// run.
    /// </summary>
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_success_gives_status_text_without_bom_and_the_raw_bytes()
    {
        byte[] body = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"服\":1}")];
        using var server = CannedHttpServer.Responding("200 OK", body, "Content-Type: application/json; charset=utf-8\r\n");

        var result = await HttpGet.SendAsync(server.Url).WaitAsync(s_bound);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal(200, result.StatusCode);
        Assert.Equal("{\"服\":1}", result.Text);
        // Data still holds the byte order mark that Text has lost.
        Assert.Equal(body, result.Data);
    }

    [Fact]
    public async Task An_error_status_is_a_failure_that_keeps_status_and_body()
    {
        using var server = CannedHttpServer.Responding("404 Not Found", Encoding.UTF8.GetBytes("no such build"));

        var result = await HttpGet.SendAsync(server.Url).WaitAsync(s_bound);

        Assert.False(result.IsSuccess);
        Assert.Equal(404, result.StatusCode);
        Assert.Contains("404", result.Error);
        Assert.Equal("no such build", result.Text);
    }

    // The outer message of a transport failure often names no cause; the error text carries the inner ones too.
    public static TheoryData<string, string, string> BrokenResponses => new()
    {
        { "http", "not http at all\r\n\r\n", "invalid status line" },
        { "http", "HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly a part", "copying content to a stream. ---> The response ended prematurely" },
        { "http", "", "sending the request. ---> The response ended prematurely" },
    };

    [Theory]
    [MemberData(nameof(BrokenResponses))]
    public async Task A_protocol_or_body_error_is_reported_as_error_text_with_its_cause(string scheme, string response, string expected)
    {
        // The rows cover a reply with no status line, a body that stops after 11 of its 100
        // announced bytes, and a connection closed without a single byte.
        using var server = new CannedHttpServer(Encoding.ASCII.GetBytes(response));

        var result = await HttpGet.SendAsync(scheme + server.Url["http".Length..]).WaitAsync(s_bound);

        Assert.False(result.IsSuccess);
        // Passing the error as the assertion message shows the actual text on failure; a null
        // error fails too.
        Assert.True(result.Error?.Contains(expected) == true, result.Error);
    }

    [Theory]
    [InlineData("utf-7")]
    [InlineData("no-such-charset")]
    public async Task A_charset_the_platform_does_not_read_is_read_as_utf8(string charset)
    {
        // .NET refuses utf-7 by default and does not know the other name, so looking up either
        // encoding throws unless the client falls back.
        var body = Encoding.UTF8.GetBytes("{\"服\":1}");
        using var server = CannedHttpServer.Responding("200 OK", body, $"Content-Type: application/json; charset={charset}\r\n");

        var result = await HttpGet.SendAsync(server.Url).WaitAsync(s_bound);

        Assert.True(result.IsSuccess, result.Error);
        Assert.Equal("{\"服\":1}", result.Text);
    }

    [Fact]
    public async Task A_refused_connection_is_an_error_without_status()
    {
        // Binding and then releasing a port yields a number on which nothing listens, so the
        // connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var result = await HttpGet.SendAsync($"http://127.0.0.1:{port}/").WaitAsync(s_bound);

        Assert.False(result.IsSuccess);
        Assert.Equal(0, result.StatusCode);
        Assert.False(string.IsNullOrEmpty(result.Error));
    }

    [Theory]
    [InlineData("not a url")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/relative/path")]
    public async Task Anything_but_an_http_url_is_refused(string url)
    {
        // The bad address must come back as a failed result, not an exception. On Unix
        // "/relative/path" parses as an absolute file URI, so the scheme has to be checked as
        // well.
        var result = await HttpGet.SendAsync(url).WaitAsync(s_bound);

        Assert.False(result.IsSuccess);
        Assert.Null(result.Data);
    }

    [Fact]
    public async Task Cancelling_ends_a_request_the_server_never_answers()
    {
        using var server = new CannedHttpServer(response: null);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        // If the token were ignored, WaitAsync would end with a TimeoutException, which is no
        // OperationCanceledException, and the test would fail.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => HttpGet.SendAsync(server.Url, cancel.Token).WaitAsync(s_bound));
    }
}
