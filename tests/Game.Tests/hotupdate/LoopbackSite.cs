using System.Collections.Concurrent;
using System.Net;

namespace Game.Tests.HotUpdate;

/// <summary>An update server on 127.0.0.1 whose files, failures and request log a test controls.</summary>
public sealed class LoopbackSite : IDisposable
{
    private readonly HttpListener _listener;
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _failures = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Func<HttpListenerResponse, Task>> _handlers = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<string> _requests = new();
    private readonly Task _loop;

    public LoopbackSite()
    {
        (_listener, Port) = LoopbackListener.Start();
        _loop = Task.Run(ServeAsync);
    }

    public int Port { get; }
    /// <summary>
    /// Has no trailing slash; the paths used as keys begin with one.
    /// </summary>
    public string BaseUrl => $"http://127.0.0.1:{Port}";

    /// <summary>Paths requested so far, without their query.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public void Put(string path, byte[] bytes) => _files[path] = bytes;
    public void Put(string path, string text) => Put(path, System.Text.Encoding.UTF8.GetBytes(text));
    public void Remove(string path) => _files.TryRemove(path, out _);

    /// <summary>Answers this path with an HTTP status instead of its file until <see cref="Heal"/>.</summary>
    public void Fail(string path, int status = 500) => _failures[path] = status;
    /// <summary>
    /// Clears both kinds of override but leaves the stored file, which is served again from then
    /// on.
    /// </summary>
    public void Heal(string path)
    {
        _failures.TryRemove(path, out _);
        _handlers.TryRemove(path, out _);
    }

    /// <summary>Answers this path with a hostile server's own answer until <see cref="Heal"/>.</summary>
    public void Answer(string path, Func<HttpListenerResponse, Task> answer) => _handlers[path] = answer;

    /// <summary>How long every answer waits before it is sent (a slow network).</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>
    /// Counts failed and unanswered requests too, since logging does not depend on the outcome.
    /// </summary>
    public int CountRequests(string path) => _requests.Count(r => r == path);

    /// <summary>The share of connections cut at random, half before the answer and half halfway through its body.</summary>
    public double DropRate { get; set; }

    /// <summary>Connections cut so far.</summary>
    public int Dropped => Volatile.Read(ref _dropped);

    private int _dropped;

    private async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            // Answered side by side, as a real server does: a slow answer holds up no other.
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        string path = Uri.UnescapeDataString(context.Request.Url!.AbsolutePath);
        _requests.Enqueue(path);
        try
        {
            if (Delay > TimeSpan.Zero) await Task.Delay(Delay);
            if (_handlers.TryGetValue(path, out var answer))
            {
                await answer(context.Response);
            }
            else if (_failures.TryGetValue(path, out int status))
            {
                context.Response.StatusCode = status;
            }
            else if (_files.TryGetValue(path, out byte[]? bytes))
            {
                double roll = DropRate > 0 ? Random.Shared.NextDouble() : 1;
                // The length goes first even for a drop: HttpListener's Abort still sends the headers,
                // so an answer without it would arrive as a whole, empty file rather than a cut one.
                context.Response.ContentLength64 = bytes.Length;
                if (roll < DropRate / 2)
                {
                    Interlocked.Increment(ref _dropped);
                    context.Response.Abort();
                    return;
                }
                if (roll < DropRate)
                {
                    Interlocked.Increment(ref _dropped);
                    await context.Response.OutputStream.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
                    await context.Response.OutputStream.FlushAsync();
                    context.Response.Abort();
                    return;
                }
                await context.Response.OutputStream.WriteAsync(bytes);
            }
            else
            {
                context.Response.StatusCode = 404;
            }
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or InvalidOperationException) { }
    }

    public void Dispose()
    {
        LoopbackListener.Close(_listener);
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
