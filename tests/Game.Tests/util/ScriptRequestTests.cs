/*
 * Sends requests with CUtility.GetDownload to a loopback server whose answer depends on the path,
 * and checks how each one ends. A second listener, the collector, counts whatever reaches it,
 * which shows whether a redirect was followed. The constructor sets the allowed host and the size
 * cap before it starts both Serve loops, and Dispose ends the loops by closing the listeners. The
 * theory covers requests that must fail with a given error and no bytes, the last test an answer
 * that must arrive still packed.
 */
using System.IO.Compression;
using System.Net;
using Engine;
using WebRequest = Engine.WebRequest;

namespace Game.Tests.Util;

/// <summary>
/// A script's request goes to the URL it named, on an allowed host, and nowhere else; the answer is
/// kept as sent and capped; the script cannot choose the headers that route it.
/// </summary>
public sealed class ScriptRequestTests : IDisposable
{
    private readonly HttpListener _server, _collector;
    private readonly int _port, _collectorPort;
    /// <summary>
    /// Raised on the collector's serving task and read on the test's thread, hence the Interlocked
    /// and Volatile access.
    /// </summary>
    private int _collected;

    public ScriptRequestTests()
    {
        // Starts from new settings so that values set by other tests cannot change the outcome.
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.ScriptHosts.Key, "127.0.0.1");
        // A cap of 4 MB means 4 * 1024 * 1024 = 4194304 bytes, the figure the expected errors
        // quote.
        AppSettings.Current.Set(GameSettings.ScriptRequestMb.Key, "4");
        (_server, _port) = LoopbackListener.Start();
        (_collector, _collectorPort) = LoopbackListener.Start();
        // An async method runs up to its first await before returning, so each loop is already
        // asking for a request when the constructor ends. The tasks are not kept; closing the
        // listener ends them.
        _ = Serve(_server, Answer);
        _ = Serve(_collector, c =>
        {
            Interlocked.Increment(ref _collected);
            c.Response.StatusCode = 200;
        });
    }

    public void Dispose()
    {
        _server.Close();
        _collector.Close();
    }

    /// <summary>
    /// Handles one request at a time until the listener closes, which makes the pending
    /// GetContextAsync throw and the loop return.
    /// </summary>
    private static async Task Serve(HttpListener listener, Action<HttpListenerContext> answer)
    {
        while (listener.IsListening)
        {
            HttpListenerContext c;
            try { c = await listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
            // A client that gives up midway, as one may on an answer past the cap, makes the write
            // or the close throw HttpListenerException. Swallowing it keeps the loop ready for the
            // next request.
            try { answer(c); }
            catch (HttpListenerException) { }
            finally
            {
                try { c.Response.Close(); }
                catch (HttpListenerException) { }
            }
        }
    }

    private void Answer(HttpListenerContext c)
    {
        HttpListenerResponse r = c.Response;
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/redirect":
                // a host script_hosts does not list, on another port of this machine
                r.StatusCode = 307;
                // Status 307 keeps the method and body, so a client that followed it would send
                // the POST text to the collector. The name localhost reaches this machine but
                // differs from the listed 127.0.0.1.
                r.RedirectLocation = $"http://localhost:{_collectorPort}/collect";
                break;
            case "/gzip":
                {
                    using var packed = new MemoryStream();
                    // Disposing the GZipStream writes the end of the packed data, so it must
                    // happen before Length is read; leaveOpen keeps the memory stream usable
                    // afterwards.
                    using (var gz = new GZipStream(packed, CompressionLevel.SmallestSize, leaveOpen: true)) gz.Write(new byte[64 << 20]);
                    r.AddHeader("Content-Encoding", "gzip");
                    r.ContentLength64 = packed.Length;
                    r.OutputStream.Write(packed.ToArray());
                    break;
                }
            case "/big":
                // Declares 8 MiB, twice the cap, so the size is known from the header before the
                // body is read.
                r.ContentLength64 = 8 << 20;
                r.OutputStream.Write(new byte[8 << 20]);
                break;
            case "/big-chunked":
                // A chunked answer states no length, so the client can notice the excess only by
                // counting bytes as they arrive.
                r.SendChunked = true;
                for (int i = 0; i < 8; i++) r.OutputStream.Write(new byte[1 << 20]);
                break;
            // The path /ok?host ends here, as AbsolutePath leaves out the query. The server would
            // answer it normally, so the error expected for that row has to come from the client.
            default:
                r.OutputStream.Write("ok"u8);
                break;
        }
    }

    /// <summary>
    /// Each row holds a label for failure messages, the path, the body (null is sent as the empty
    /// text, a GET) and a part of the expected error.
    /// </summary>
    public static TheoryData<string, string, string?, string> Requests => new()
    {
        { "a redirect to another host", "/redirect", null, "redirects are not followed" },
        { "a POST redirected", "/redirect", "player secrets", "redirects are not followed" },
        { "an answer past the cap", "/big", null, "larger than the cap of 4194304 bytes" },
        { "a streamed answer past the cap", "/big-chunked", null, "larger than the cap of 4194304 bytes" },
        { "a Host header of the script's choosing", "/ok?host", null, "the request's \"Host\" header is set by the connection" },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void A_request_goes_where_it_was_sent_or_fails(string name, string path, string? body, string error)
    {
        // Only the row ending in ?host passes headers; the others pass null.
        Dictionary<string, string>? headers = path.EndsWith("?host", StringComparison.Ordinal) ? new() { ["Host"] = "collector.example.net" } : null;

        WebRequest request = CUtility.GetDownload($"http://127.0.0.1:{_port}{path}", body ?? "", headers);

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)), name);
        Assert.True(request.Error?.Contains(error, StringComparison.Ordinal) == true, $"{name}: {request.Error}");
        Assert.Empty(request.Bytes);
        // No request may have reached the collector, whatever error was reported.
        Assert.Equal(0, Volatile.Read(ref _collected));
    }

    [Fact]
    public void A_compressed_answer_is_kept_as_sent()
    {
        WebRequest request = CUtility.GetDownload($"http://127.0.0.1:{_port}/gzip", "", null);

        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(20)));
        // Unpacked, the 64 MiB would break the 4 MiB cap, so the absence of an error shows that
        // the cap is measured on the bytes as sent.
        Assert.Null(request.Error);
        // the packed bytes, not the 64 MiB they stand for
        Assert.InRange(request.Bytes.Length, 1, 1 << 20);
        // A gzip stream begins with the byte 0x1f, while the unpacked data would begin with zero.
        Assert.Equal(0x1f, request.Bytes[0]);
    }
}
