using System.Buffers;
using System.Net;
using System.Security.Cryptography;

namespace Engine;

/// <summary>How a download ended: null error on success, the body's MD5 (lower-case hex) and its length.</summary>
public readonly record struct WebDownloadResult(string? Error, string Md5, long Length, byte[]? Body)
{
    public bool Succeeded => Error is null;
}

/// <summary>
/// GETs streamed to a file or into a capped buffer. The server decides nothing about memory: bodies
/// pass through one fixed buffer, a body longer than allowed is cut off as soon as it passes the
/// limit, one shorter than required is refused, and redirects are not followed (a hop would escape
/// every check made on the address).
/// </summary>
public static class WebDownload
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>Suffix of the temporary file a download writes before it is checked and moved into place.</summary>
    public const string PartialSuffix = ".part";

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        // The listed size is the size on the wire: a compressed answer could inflate past any cap.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 16,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>Time without a single byte arriving (or an answer starting) before a download fails.</summary>
    public static TimeSpan IdleTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Streams a body of exactly <paramref name="size"/> bytes into <paramref name="path"/> through a
    /// temporary file; with <paramref name="md5"/> the digest must match too. Only a body that passed
    /// every check is moved into place; a failed one leaves nothing behind.
    /// </summary>
    public static async Task<WebDownloadResult> ToFileAsync(string url, string path, long size, string? md5,
        Action<long>? onBytes = null, CancellationToken cancel = default)
    {
        string full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        string temp = full + "." + Guid.NewGuid().ToString("N") + PartialSuffix;
        bool moved = false;
        try
        {
            WebDownloadResult result;
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None,
                PreallocationSize = size, Options = FileOptions.Asynchronous,
            };
            await using (var file = new FileStream(temp, options))
            {
                result = await FetchAsync(url, file, size, exact: true, onBytes, cancel).ConfigureAwait(false);
            }
            if (result.Succeeded && md5 is not null && !string.Equals(result.Md5, md5, StringComparison.OrdinalIgnoreCase))
                result = result with { Error = $"{url} : download has MD5 {result.Md5}, expected {md5}" };
            if (result.Succeeded)
            {
                File.Move(temp, full, overwrite: true);
                moved = true;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WebDownloadResult($"{full} : could not be written: {e.Message}", "", 0, null);
        }
        finally
        {
            if (!moved)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Reads a body of at most <paramref name="maxBytes"/> bytes into memory.</summary>
    public static async Task<WebDownloadResult> ToMemoryAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        using var buffer = new MemoryStream();
        WebDownloadResult result = await FetchAsync(url, buffer, maxBytes, exact: false, null, cancel).ConfigureAwait(false);
        return result.Succeeded ? result with { Body = buffer.ToArray() } : result;
    }

    private static async Task<WebDownloadResult> FetchAsync(string url, Stream target, long limit, bool exact,
        Action<long>? onBytes, CancellationToken cancel)
    {
        // a download outlives the frames it spans and moves between threads: an async span of the trace
        TraceRecorder? trace = TraceRecorder.Current;
        long span = trace?.BeginAsync("download", "download", url) ?? 0;
        WebDownloadResult? result = null;
        try
        {
            return (result = await FetchBodyAsync(url, target, limit, exact, onBytes, cancel).ConfigureAwait(false)).Value;
        }
        finally
        {
            trace?.EndAsync("download", "download", span, TraceArg.Of("bytes", result?.Length ?? 0), TraceArg.Of("error", result is { } r ? r.Error : "failed"));
        }
    }

    private static async Task<WebDownloadResult> FetchBodyAsync(string url, Stream target, long limit, bool exact,
        Action<long>? onBytes, CancellationToken cancel)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failed($"not an http(s) URL: \"{url}\"");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            return Failed($"plain http is only allowed to loopback addresses: \"{url}\"");

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        idle.CancelAfter(IdleTimeout);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkSize);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, idle.Token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is >= 300 and < 400)
                return Failed($"{url} : HTTP {status} redirect to \"{response.Headers.Location}\" not followed");
            if (!response.IsSuccessStatusCode)
                return Failed($"{url} : HTTP/1.1 {status} {response.ReasonPhrase}");
            long? announced = response.Content.Headers.ContentLength;
            if (announced > limit)
                return Failed($"{url} : the server announces {announced} bytes, more than the {limit} allowed");
            if (exact && announced is long a && a < limit)
                return Failed($"{url} : the server announces {a} bytes, the file list says {limit}");

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using Stream body = await response.Content.ReadAsStreamAsync(idle.Token).ConfigureAwait(false);
            long received = 0;
            while (true)
            {
                // Never read further than one byte past the limit: that byte is proof enough.
                int want = (int)Math.Min(ChunkSize, limit - received + 1);
                int read = await body.ReadAsync(chunk.AsMemory(0, want), idle.Token).ConfigureAwait(false);
                if (read == 0) break;
                received += read;
                if (received > limit)
                    return Failed($"{url} : the body passed the {limit} bytes allowed; stopped");
                md5.AppendData(chunk, 0, read);
                await target.WriteAsync(chunk.AsMemory(0, read), idle.Token).ConfigureAwait(false);
                onBytes?.Invoke(read);
                idle.CancelAfter(IdleTimeout);
            }
            if (exact && received < limit)
                return Failed($"{url} : the body ended after {received} of {limit} bytes");
            return new WebDownloadResult(null, Convert.ToHexStringLower(md5.GetHashAndReset()), received, null);
        }
        catch (OperationCanceledException)
        {
            return Failed(cancel.IsCancellationRequested ? $"{url} : aborted" : $"{url} : no data for {IdleTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            return Failed($"{url} : {e.Message}");
        }
        catch (IOException e)
        {
            return Failed($"{url} : {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    private static WebDownloadResult Failed(string error) => new(error, "", 0, null);
}
