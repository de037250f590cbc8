using System.Net;
using System.Text;

namespace Engine;

/// <summary>Plain GET requests over one shared client; no headers and no time-out of its own.</summary>
public static class HttpGet
{
    private static readonly HttpClient s_client = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>Never throws for network or HTTP failures (they land in <see cref="HttpGetResult.Error"/>); cancellation throws.</summary>
    public static async Task<HttpGetResult> SendAsync(string url, CancellationToken ct = default)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpGetResult { Error = $"Invalid HTTP URL: {url}" };

        HttpResponseMessage response;
        try
        {
            response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, ct).ConfigureAwait(false);
        }
        catch (HttpRequestException ex)
        {
            return new HttpGetResult { Error = ErrorText(ex) };
        }

        using (response)
        {
            var status = (long)response.StatusCode;
            byte[] data;
            try
            {
                data = await response.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is HttpRequestException or IOException)
            {
                return new HttpGetResult { StatusCode = status, Error = ErrorText(ex) };
            }

            var text = Decode(data, response.Content.Headers.ContentType?.CharSet);
            var error = response.IsSuccessStatusCode ? null : StatusLine(response);
            return new HttpGetResult { StatusCode = status, Data = data, Text = text, Error = error };
        }
    }

    /// <summary>
    /// The failure with its causes: the outer message alone often says only "see inner exception"
    /// or "An error occurred while sending the request."
    /// </summary>
    internal static string ErrorText(Exception ex)
    {
        var text = ex.Message;
        for (var inner = ex.InnerException; inner != null; inner = inner.InnerException)
        {
            if (!string.IsNullOrEmpty(inner.Message) && !text.Contains(inner.Message, StringComparison.Ordinal))
                text += " ---> " + inner.Message;
        }
        return text;
    }

    private static string StatusLine(HttpResponseMessage response) =>
        $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase ?? ((HttpStatusCode)response.StatusCode).ToString()}";

    private static string Decode(byte[] data, string? charset)
    {
        var encoding = Encoding.UTF8;
        if (!string.IsNullOrEmpty(charset))
        {
            try
            {
                encoding = Encoding.GetEncoding(charset.Trim('"'));
            }
            catch (Exception ex) when (ex is ArgumentException or NotSupportedException)
            {
                // Unknown or switched off here (UTF-7): read as UTF-8 rather than fail what the server sent.
            }
        }
        return TextAsset.DecodeText(data, encoding);
    }
}
