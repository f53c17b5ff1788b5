using System.Net.Http.Headers;

namespace Engine;

/// <summary>
/// One HTTP request performed in the background and polled from the main thread
/// (yield it from a routine to wait for it). Uses one shared HttpClient. The request goes to the URL
/// it was given and nowhere else (redirects are answers, not followed), its body arrives as sent (no
/// decompression) and capped, a caller cannot choose the Host header, and the whole request, body
/// included, has one deadline.
/// </summary>
public sealed class WebRequest : IRoutineWait, IDisposable
{
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        // a redirect would send the request (and a POST's body) to a host nobody checked
        AllowAutoRedirect = false,
        // a small compressed answer would otherwise become any size in memory
        AutomaticDecompression = System.Net.DecompressionMethods.None,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2213", Justification = "Dispose cancels a read still in flight; disposing the source there would race its token")]
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile bool _disposed;
    private byte[] _bytes = [];
    private string? _error;
    private long _received;
    private long _expected = -1;
    private readonly long _maxBodyBytes;

    private WebRequest(string url, string method, long maxBodyBytes = DefaultMaxBodyBytes)
    {
        Url = url;
        Method = method;
        _maxBodyBytes = maxBodyBytes;
    }

    /// <summary>The largest body a request keeps unless it names its own cap.</summary>
    public const long DefaultMaxBodyBytes = 16L * 1024 * 1024;

    /// <summary>The whole time a request may take, its body included; applies to requests started afterwards.</summary>
    public static TimeSpan DefaultTimeout { get; set; } = TimeSpan.FromSeconds(30);

    public string Url { get; }
    public string Method { get; }
    public bool IsDone => _done;
    public bool KeepWaiting => !_done;

    /// <summary>Null on success; otherwise what went wrong (network, timeout or an HTTP status other than 2xx).</summary>
    public string? Error => _done ? _error : null;
    /// <summary>
    /// Set as soon as the headers arrive, before IsDone; stays 0 when the request was refused or
    /// got no answer.
    /// </summary>
    public int StatusCode { get; private set; }
    public byte[] Bytes => _done ? _bytes : [];
    /// <summary>
    /// Decoded anew on each read, and as UTF-8 whatever charset the answer names.
    /// </summary>
    public string Text => System.Text.Encoding.UTF8.GetString(Bytes);

    /// <summary>Fraction received so far (0 until the size is known).</summary>
    public float Progress => _done ? 1f : _expected > 0 ? (float)Interlocked.Read(ref _received) / _expected : 0f;

    public static WebRequest Get(string url, IReadOnlyDictionary<string, string>? headers = null, long maxBodyBytes = DefaultMaxBodyBytes) =>
        Begin(url, HttpMethod.Get, null, headers, maxBodyBytes);

    public static WebRequest Post(string url, byte[] body, IReadOnlyDictionary<string, string>? headers = null, long maxBodyBytes = DefaultMaxBodyBytes) =>
        Begin(url, HttpMethod.Post, body, headers, maxBodyBytes);

    public static WebRequest Post(string url, string body, IReadOnlyDictionary<string, string>? headers = null, long maxBodyBytes = DefaultMaxBodyBytes) =>
        Begin(url, HttpMethod.Post, System.Text.Encoding.UTF8.GetBytes(body), headers, maxBodyBytes);

    /// <summary>A request that was refused before it started: done at once, with the error.</summary>
    public static WebRequest Failed(string url, string method, string error)
    {
        var request = new WebRequest(url, method);
        request.Finish(null, error);
        return request;
    }

    private static WebRequest Begin(string url, HttpMethod method, byte[]? body, IReadOnlyDictionary<string, string>? headers, long maxBodyBytes)
    {
        var request = new WebRequest(url, method.Method, maxBodyBytes);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            request.Finish(null, $"not an http(s) URL: \"{url}\"");
            return request;
        }
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            // Plain http would carry the request and its answer in the clear.
            request.Finish(null, $"plain http is only allowed to loopback addresses: \"{url}\"");
            return request;
        }
        if (headers?.Keys.FirstOrDefault(IsConnectionHeader) is { } fixedHeader)
        {
            request.Finish(null, $"the request's \"{fixedHeader}\" header is set by the connection, not by the caller");
            return request;
        }
        _ = request.RunAsync(uri, method, body, headers);
        return request;
    }

    // headers that decide where and how the request travels: the URL and the client set them
    private static bool IsConnectionHeader(string name) =>
        name.Trim().ToLowerInvariant() is "host" or "connection" or "transfer-encoding" or "content-length" or "upgrade" or "te" or "keep-alive" or "proxy-connection" or "expect";

    private async Task RunAsync(Uri uri, HttpMethod method, byte[]? body, IReadOnlyDictionary<string, string>? headers)
    {
        try
        {
            using var message = new HttpRequestMessage(method, uri);
            if (body is not null)
            {
                message.Content = new ByteArrayContent(body);
            }
            if (headers is not null)
            {
                foreach (var (name, value) in headers)
                {
                    if (!message.Headers.TryAddWithoutValidation(name, value))
                    {
                        message.Content ??= new ByteArrayContent([]);
                        if (name.Equals("Content-Type", StringComparison.OrdinalIgnoreCase))
                            message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                        else
                            message.Content.Headers.TryAddWithoutValidation(name, value);
                    }
                }
            }
            _cancel.CancelAfter(DefaultTimeout);
            using HttpResponseMessage response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            _expected = response.Content.Headers.ContentLength ?? -1;
            if (StatusCode is >= 300 and < 400)
            {
                Finish(null, $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}: redirects are not followed (to {response.Headers.Location?.ToString() ?? "nowhere"})");
                return;
            }
            if (_expected > _maxBodyBytes)
            {
                Finish(null, $"response of {_expected} bytes is larger than the cap of {_maxBodyBytes} bytes");
                return;
            }
            using var stream = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
            byte[]? received = _expected >= 0 && _expected <= Array.MaxLength
                ? await ReadKnownLengthAsync(stream, (int)_expected).ConfigureAwait(false)
                : await ReadToEndAsync(stream).ConfigureAwait(false);
            if (received is null)
            {
                Finish(null, $"truncated response: {Interlocked.Read(ref _received)} of {_expected} bytes");
                return;
            }
            Finish(received, response.IsSuccessStatusCode ? null : $"HTTP/1.1 {StatusCode} {response.ReasonPhrase}");
        }
        catch (OperationCanceledException)
        {
            Finish(null, _disposed ? "aborted" : $"request timed out after {DefaultTimeout.TotalSeconds:0} s");
        }
        catch (HttpRequestException e)
        {
            Finish(null, e.Message);
        }
        catch (IOException e)
        {
            Finish(null, e.Message);
        }
    }

    // Straight into an array of the announced size: no growing buffer and no copy of the body.
    private async Task<byte[]?> ReadKnownLengthAsync(Stream stream, int length)
    {
        var body = new byte[length];
        int filled = 0;
        while (filled < length)
        {
            // A read may return less than asked: for 10 bytes, reads of 4 and 6 move filled to 4,
            // then 10. Zero before that means the body was cut short, reported as null.
            int read = await stream.ReadAsync(body.AsMemory(filled), _cancel.Token).ConfigureAwait(false);
            if (read == 0) return null;
            filled += read;
            Interlocked.Add(ref _received, read);
        }
        return body;
    }

    private async Task<byte[]> ReadToEndAsync(Stream stream)
    {
        using var buffer = new MemoryStream(16 * 1024);
        byte[] chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > _maxBodyBytes) throw new IOException($"response larger than the cap of {_maxBodyBytes} bytes");
            await buffer.WriteAsync(chunk.AsMemory(0, read), _cancel.Token).ConfigureAwait(false);
            Interlocked.Add(ref _received, read);
        }
        return buffer.ToArray();
    }

    private void Finish(byte[]? bytes, string? error)
    {
        _bytes = bytes ?? [];
        _error = error;
        // Must come last: the volatile write makes the body and error visible to a thread that
        // sees IsDone true.
        _done = true;
    }

    /// <summary>Cancels the request if it is still running.</summary>
    public void Dispose()
    {
        // Set before cancelling, or the catch in RunAsync could run first and report a timeout.
        _disposed = true;
        _cancel.Cancel();
    }
}
