/*
 * Fetches package files over HTTP through one shared client, either as text held in memory or as a
 * bundle streamed to disk. Both paths run through GetAsync, which makes a single request, puts
 * headers and body under the same time-out, rejects non-success statuses and hands the open
 * response to a reader callback. GetTextAsync tries the main and then the fallback URL itself,
 * while DownloadFileAsync makes one try and leaves repeats to its caller. Failures reach callers
 * as exceptions.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;

namespace AssetPackages;

/// <summary>HTTP GETs of remote package files, each try bounded by a time-out.</summary>
internal static class RemoteFetcher
{
    private const int MaxTextBytes = 64 * 1024 * 1024;
    private const int CopyBufferSize = 64 * 1024;

    /// <summary>
    /// One client serves all requests so that connections are reused; their limited lifetime makes
    /// new ones pick up DNS changes. Decompression stays off because the size and hash checks need
    /// the body and its Content-Length exactly as sent.
    /// </summary>
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        // GetAsync applies the time-out of each call; the client's default of 100 s would cut off
        // longer ones.
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Fetches a small text file, from the main URL and then from the fallback URL.</summary>
    public static async Task<string> GetTextAsync(IRemoteServices remote, string fileName, string? query,
        TimeSpan timeout, CancellationToken cancel)
    {
        var errors = new List<string>(2);
        // Each URL gets the full time-out, so with 10 s a call may take about 20 s before it
        // fails.
        foreach (var url in new[] { remote.GetRemoteMainUrl(fileName), remote.GetRemoteFallbackUrl(fileName) })
        {
            var fullUrl = query is null ? url : url + "?" + query;
            try
            {
                return await GetTextOnceAsync(fullUrl, timeout, cancel).ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidDataException or TimeoutException
                                          or UriFormatException or InvalidOperationException or NotSupportedException)
            {
                // A time-out arrives here as TimeoutException and moves on to the next URL. The
                // caller's cancellation is not in the filter, so it ends the loop at once.
                errors.Add(e.Message);
            }
        }
        throw new HttpRequestException($"Could not fetch {fileName}: {string.Join(" | ", errors)}");
    }

    private static Task<string> GetTextOnceAsync(string url, TimeSpan timeout, CancellationToken cancel) =>
        GetAsync(url, timeout, cancel, async (response, token) =>
        {
            // A missing Content-Length compares as false and passes; the count in the loop below
            // then enforces the limit.
            if (response.Content.Headers.ContentLength > MaxTextBytes)
                throw TooLarge(url);
            await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            var buffer = new MemoryStream();
            var chunk = new byte[CopyBufferSize];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                // Checked before the write, so the buffer never grows past the limit; a body of
                // exactly MaxTextBytes is accepted.
                if (buffer.Length + read > MaxTextBytes)
                    throw TooLarge(url);
                await buffer.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
            }
            // GetBuffer avoids a copy but may be longer than the data, hence the explicit count.
            // GetString keeps a leading byte order mark, so it is trimmed here.
            return new UTF8Encoding(false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length).TrimStart('\uFEFF');
        });

    /// <summary>
    /// Downloads one file into <paramref name="targetPath"/>, refusing it (and deleting the partial file)
    /// unless its size and SHA-256 match what the manifest says.
    /// </summary>
    public static async Task DownloadFileAsync(string url, string targetPath, BundleRecord record, TimeSpan timeout,
        Action<long> onBytes, CancellationToken cancel)
    {
        try
        {
            await GetAsync(url, timeout, cancel, (response, token) => WriteVerifiedAsync(url, response, targetPath, record, onBytes, token))
                .ConfigureAwait(false);
        }
        catch
        {
            // WriteVerifiedAsync has closed the file by the time its exception arrives, so the
            // delete is not blocked by its own handle. Cancellation also passes through here.
            TryDelete(targetPath);
            throw;
        }
    }

    /// <summary>Writes the body into the file and returns its size, once size and hash match the manifest.</summary>
    private static async Task<long> WriteVerifiedAsync(string url, HttpResponseMessage response, string targetPath, BundleRecord record,
        Action<long> onBytes, CancellationToken token)
    {
        // Refuses a wrong announced size before the target file is created; without the header,
        // the counts below decide.
        if (response.Content.Headers.ContentLength is { } announced && announced != record.Size)
            throw new InvalidDataException($"{url}: size {announced} differs from the manifest's {record.Size}.");
        await using var body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        long total = 0;
        // The inner scope flushes and closes the file before the final checks, so the caller can
        // move it as soon as this method returns.
        await using (var file = new FileStream(targetPath, FileMode.Create, FileAccess.Write, FileShare.None, CopyBufferSize, true))
        {
            var chunk = new byte[CopyBufferSize];
            int read;
            while ((read = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                total += read;
                // Stops an oversized body before the excess is written: with a Size of 100,000 and
                // two reads of 65,536, the second brings the total to 131,072 and throws.
                if (total > record.Size)
                    throw new InvalidDataException($"{url}: more data than the manifest's {record.Size} bytes.");
                hash.AppendData(chunk, 0, read);
                await file.WriteAsync(chunk.AsMemory(0, read), token).ConfigureAwait(false);
                onBytes(read);
            }
        }
        // Only a body that ended too early can fail here, since a longer one has already thrown.
        if (total != record.Size)
            throw new InvalidDataException($"{url}: size {total} differs from the manifest's {record.Size}.");
        // The comparison is case-sensitive, so the manifest must hold its hashes in lower-case
        // hex.
        var actual = Convert.ToHexStringLower(hash.GetHashAndReset());
        if (actual != record.Hash)
            throw new InvalidDataException($"{url}: hash {actual} differs from the manifest's {record.Hash}.");
        return total;
    }

    /// <summary>
    /// One GET under the time-out: the reader gets the successful response, headers read, and the token that ends with
    /// the time-out. Running out of time is a <see cref="TimeoutException"/>; the caller's own cancellation stays one.
    /// </summary>
    private static async Task<T> GetAsync<T>(string url, TimeSpan timeout, CancellationToken cancel,
        Func<HttpResponseMessage, CancellationToken, Task<T>> read)
    {
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timer.CancelAfter(timeout);
        try
        {
            // Returns once the headers are in, so the body is streamed instead of buffered whole;
            // the reader gets the same token, which keeps the body under the time-out.
            using var response = await s_client.GetAsync(url, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            EnsureSuccess(url, response);
            // Awaited here, not returned as a task, because leaving the method disposes the
            // response and the timer.
            return await read(response, timer.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            // The linked token fires for both causes; if the caller's token is not cancelled, it
            // was the timer.
            throw new TimeoutException($"{url}: timed out after {timeout.TotalSeconds:0.###} s.");
        }
    }

    private static InvalidDataException TooLarge(string url) => new($"{url}: response too large.");

    private static void EnsureSuccess(string url, HttpResponseMessage response)
    {
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{url}: HTTP {(int)response.StatusCode}.", null, response.StatusCode);
    }

    /// <summary>
    /// Swallows file errors so that the download's own exception is the one the caller sees.
    /// </summary>
    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
