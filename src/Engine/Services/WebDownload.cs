using System.Buffers;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;

namespace Engine;

/// <summary>
/// How a download ended: null error on success, the body's MD5 (lower-case hex) and its length.
/// <see cref="DiskFull"/> tells a download that failed because the disk had no room left.
/// </summary>
/// (A class, not a struct: the async code carrying it then runs the framework's precompiled shared
/// code instead of being compiled at run time on the first download.)
public sealed record WebDownloadResult(string? Error, string Md5, long Length, byte[]? Body)
{
    public bool Succeeded => Error is null;

    public bool DiskFull { get; init; }
}

/// <summary>
/// GETs streamed to a file or into a capped buffer. The server decides nothing about memory: bodies
/// pass through one fixed buffer, a body longer than allowed is cut off as soon as it passes the
/// limit, one shorter than required is refused, and redirects are not followed (a hop would escape
/// every check made on the address). Each request has a deadline for its whole time, and a
/// connection that fails (refused, reset, cut off mid-body) is tried again a few times: a GET can
/// be repeated safely.
/// </summary>
public static class WebDownload
{
    private const int ChunkSize = 64 * 1024;

    /// <summary>Suffix of the temporary file a download writes before it is checked and moved into place.</summary>
    public const string PartialSuffix = ".part";

    /// <summary>
    /// Whether a proxy may be configured: on Linux the runtime takes one only from these variables
    /// (elsewhere the system's settings may name one).
    /// </summary>
    internal static bool ProxyConfigured(Func<string, string?> environment) =>
        (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        || ((string[])["http_proxy", "HTTP_PROXY", "https_proxy", "HTTPS_PROXY", "all_proxy", "ALL_PROXY"]).Any(v => !string.IsNullOrWhiteSpace(environment(v)));

    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // Without a proxy in the environment (the only place one is configured here) the lookup is skipped.
        UseProxy = ProxyConfigured(Environment.GetEnvironmentVariable),
        AllowAutoRedirect = false,
        // The listed size is the size on the wire: a compressed answer could inflate past any cap.
        AutomaticDecompression = DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 16,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Makes the client and loads the code and libraries a first download uses (the HTTP stack,
    /// sockets, the digests' native library) on a thread of its own, so a request begun a little
    /// later does not wait for them: at a process start they take 20-30 ms.
    /// </summary>
    public static void Prepare()
    {
        var thread = new Thread(static () =>
        {
            GC.KeepAlive(Client);
            using (var message = new HttpRequestMessage(HttpMethod.Get, new Uri("http://127.0.0.1/")))
                message.Headers.TryAddWithoutValidation("Accept", "*/*");
            using (var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5)) md5.AppendData([]);
            using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        })
        { IsBackground = true, Name = "web set-up" };
        thread.Start();
    }

    private static readonly ScopeLocal<WebDownloadLimits> Scoped = new(static () => new WebDownloadLimits());

    /// <summary>The time limits and retries of downloads in the current engine scope.</summary>
    public static WebDownloadLimits Limits { get => Scoped.Value; set => Scoped.Value = value; }

    /// <summary>
    /// Streams a body of exactly <paramref name="size"/> bytes into <paramref name="path"/> through a
    /// temporary file; with <paramref name="md5"/> (and <paramref name="sha256"/>) the digests must
    /// match too. Only a body that passed every check is moved into place; a failed one leaves nothing behind.
    /// </summary>
    public static async Task<WebDownloadResult> ToFileAsync(string url, string path, long size, string? md5, string? sha256 = null,
        Action<long>? onBytes = null, CancellationToken cancel = default)
    {
        string full = Path.GetFullPath(path);
        string temp = full + "." + Guid.NewGuid().ToString("N") + PartialSuffix;
        bool moved = false;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            var options = new FileStreamOptions
            {
                Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None,
                PreallocationSize = size, Options = FileOptions.Asynchronous,
            };
            Fetched fetched;
            await using (var file = new FileStream(temp, options))
            {
                fetched = await FetchWithRetriesAsync(url, file, size, exact: true, sha256 is not null, onBytes, Limits.FileDeadline(size), cancel).ConfigureAwait(false);
            }
            WebDownloadResult result = fetched.Result;
            if (result.Succeeded && md5 is not null && !string.Equals(result.Md5, md5, StringComparison.OrdinalIgnoreCase))
                result = result with { Error = $"{url} : download has MD5 {result.Md5}, expected {md5}" };
            if (result.Succeeded && sha256 is not null && !string.Equals(fetched.Sha256, sha256, StringComparison.OrdinalIgnoreCase))
                result = result with { Error = $"{url} : download has SHA-256 {fetched.Sha256}, expected {sha256}" };
            if (result.Succeeded)
            {
                File.Move(temp, full, overwrite: true);
                moved = true;
            }
            return result;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new WebDownloadResult($"{full} : could not be written: {e.Message}", "", 0, null) { DiskFull = DiskSpace.IsFull(e, full, size) };
        }
        finally
        {
            if (!moved)
            {
                try { File.Delete(temp); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            }
        }
    }

    /// <summary>Reads a body of at most <paramref name="maxBytes"/> bytes into memory, within <see cref="WebDownloadLimits.RequestDeadline"/>.</summary>
    public static async Task<WebDownloadResult> ToMemoryAsync(string url, long maxBytes, CancellationToken cancel = default)
    {
        using var buffer = new MemoryStream();
        Fetched fetched = await FetchWithRetriesAsync(url, buffer, maxBytes, exact: false, sha256: false, null, Limits.RequestDeadline, cancel).ConfigureAwait(false);
        WebDownloadResult result = fetched.Result;
        return result.Succeeded ? result with { Body = buffer.ToArray() } : result;
    }

    /// <summary>A fetch's outcome, whether a further try may mend it, and the SHA-256 when asked for.</summary>
    /// <summary>A fetch's outcome, whether a further try may mend it (and whether nothing answered at all), and the SHA-256 when asked for.</summary>
    private sealed record Fetched(WebDownloadResult Result, bool Transient, string? Sha256 = null, bool Unreachable = false);

    private static async Task<Fetched> FetchWithRetriesAsync(string url, Stream target, long limit, bool exact, bool sha256,
        Action<long>? onBytes, TimeSpan deadline, CancellationToken cancel)
    {
        using var whole = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        whole.CancelAfter(deadline);
        WebDownloadLimits limits = Limits;
        TimeSpan pause = limits.FirstRetryPause;
        for (int attempt = 0; ; attempt++)
        {
            long counted = 0;
            Fetched fetched = await FetchAsync(url, target, limit, exact, sha256, n => { counted += n; onBytes?.Invoke(n); }, whole.Token, cancel, deadline, limits.IdleTimeout).ConfigureAwait(false);
            if (!fetched.Transient || attempt >= (fetched.Unreachable ? limits.UnreachableRetries : limits.ConnectionRetries)) return fetched;
            Log.Warning($"{fetched.Result.Error}; trying again in {pause.TotalMilliseconds:0} ms");
            // The next try starts the body afresh.
            if (counted > 0) onBytes?.Invoke(-counted);
            target.SetLength(0);
            target.Position = 0;
            try { await Task.Delay(pause, whole.Token).ConfigureAwait(false); }
            catch (OperationCanceledException) { return fetched; }
            pause *= 2;
        }
    }

    private static async Task<Fetched> FetchAsync(string url, Stream target, long limit, bool exact, bool sha256,
        Action<long> onBytes, CancellationToken whole, CancellationToken cancel, TimeSpan deadline, TimeSpan idleTimeout)
    {
        // a download outlives the frames it spans and moves between threads: an async span of the trace
        TraceRecorder? trace = TraceRecorder.Current;
        long span = trace?.BeginAsync("download", "download", url) ?? 0;
        Fetched? fetched = null;
        try
        {
            return fetched = await FetchBodyAsync(url, target, limit, exact, sha256, onBytes, whole, cancel, deadline, idleTimeout).ConfigureAwait(false);
        }
        finally
        {
            trace?.EndAsync("download", "download", span, TraceArg.Of("bytes", fetched?.Result.Length ?? 0), TraceArg.Of("error", fetched is { } f ? f.Result.Error : "failed"));
        }
    }

    private static async Task<Fetched> FetchBodyAsync(string url, Stream target, long limit, bool exact, bool sha256,
        Action<long> onBytes, CancellationToken whole, CancellationToken cancel, TimeSpan deadline, TimeSpan idleTimeout)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return Failed($"not an http(s) URL: \"{url}\"");
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
            return Failed($"plain http is only allowed to loopback addresses: \"{url}\"");

        using var idle = CancellationTokenSource.CreateLinkedTokenSource(whole);
        idle.CancelAfter(idleTimeout);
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
            using IncrementalHash? sha = sha256 ? IncrementalHash.CreateHash(HashAlgorithmName.SHA256) : null;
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
                sha?.AppendData(chunk, 0, read);
                try { await target.WriteAsync(chunk.AsMemory(0, read), idle.Token).ConfigureAwait(false); }
                catch (IOException e)
                {
                    return new Fetched(new WebDownloadResult($"{url} : could not be written: {e.Message}", "", 0, null) { DiskFull = DiskSpace.IsFull(e, target is FileStream f ? f.Name : "", limit - received) }, Transient: false);
                }
                onBytes(read);
                idle.CancelAfter(idleTimeout);
            }
            // A body without announced length ends when the connection does, so a short one may be a cut connection.
            if (exact && received < limit)
                return Failed($"{url} : the body ended after {received} of {limit} bytes", transient: true);
            return new Fetched(new WebDownloadResult(null, Convert.ToHexStringLower(md5.GetHashAndReset()), received, null), false,
                sha is null ? null : Convert.ToHexStringLower(sha.GetHashAndReset()));
        }
        catch (OperationCanceledException)
        {
            if (cancel.IsCancellationRequested) return Failed($"{url} : aborted");
            if (whole.IsCancellationRequested) return Failed($"{url} : not complete after {deadline.TotalSeconds:0} s in all; stopped");
            return Failed($"{url} : no data for {idleTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            // A status-less failure is the connection's (refused, reset, closed early): worth another try.
            return Failed($"{url} : {Describe(e)}", transient: e.StatusCode is null) with { Unreachable = IsUnreachable(e) };
        }
        catch (IOException e)
        {
            return Failed($"{url} : {Describe(e)}", transient: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
    }

    /// <summary>Nothing listens there, or the host is not known or reached: an offline start should not wait long on it.</summary>
    private static bool IsUnreachable(Exception e)
    {
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            if (inner is SocketException
                {
                    SocketErrorCode: SocketError.ConnectionRefused or SocketError.HostNotFound or SocketError.HostUnreachable
                or SocketError.NetworkUnreachable or SocketError.NoData or SocketError.TryAgain
                })
                return true;
        }
        return false;
    }

    /// <summary>The message with its inner causes ("An error occurred while sending the request" says nothing alone).</summary>
    private static string Describe(Exception e)
    {
        var text = new System.Text.StringBuilder(e.Message);
        for (Exception? inner = e.InnerException; inner is not null; inner = inner.InnerException)
        {
            string detail = inner is SocketException s ? $"{inner.Message} ({s.SocketErrorCode})" : inner.Message;
            if (!text.ToString().Contains(inner.Message, StringComparison.Ordinal)) text.Append(": ").Append(detail);
        }
        return text.ToString();
    }

    private static Fetched Failed(string error, bool transient = false) => new(new WebDownloadResult(error, "", 0, null), transient);
}
