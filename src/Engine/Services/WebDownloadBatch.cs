namespace Engine;

/// <summary>One file of a <see cref="WebDownloadBatch"/>: where from, where to, its exact size, MD5 and (when known) SHA-256.</summary>
public sealed record WebDownloadItem(string Url, string Path, long Size, string Md5, string? Sha256 = null);

/// <summary>
/// Downloads files to disk with several requests in flight; each worker takes the next file the
/// moment its last one ends, so no frame boundary slows the transfer. The first failure stops new
/// files from starting; those in flight finish. Poll it (or yield it) from the main thread.
/// </summary>
public sealed class WebDownloadBatch : IRoutineWait, IDisposable
{
    private readonly IReadOnlyList<WebDownloadItem> _items;
    private readonly bool[] _stored;
    private readonly CancellationTokenSource _cancel = new();
    private readonly Task _run;
    private int _next = -1;
    private int _finished;
    private long _bytes;
    private string? _error;
    private bool _diskFull;

    public WebDownloadBatch(IReadOnlyList<WebDownloadItem> items, int maxInFlight)
    {
        _items = items;
        _stored = new bool[items.Count];
        int workers = Math.Clamp(maxInFlight, 1, Math.Max(1, items.Count));
        _run = Task.WhenAll(Enumerable.Range(0, workers).Select(_ => Task.Run(WorkAsync)));
    }

    public bool IsDone => _run.IsCompleted;

    /// <summary>Completes when every worker has stopped; for awaiting off the main thread.</summary>
    public Task Completion => _run;
    public bool KeepWaiting => !IsDone;

    /// <summary>Files stored so far.</summary>
    public int Finished => Volatile.Read(ref _finished);

    /// <summary>Bytes received so far, of stored and running files alike.</summary>
    public long BytesReceived => Interlocked.Read(ref _bytes);

    /// <summary>The first failure, once one happened; null while all went well.</summary>
    public string? Error => Volatile.Read(ref _error);

    /// <summary>Whether the first failure was a full disk (read it once <see cref="IsDone"/>).</summary>
    public bool DiskFull => Volatile.Read(ref _diskFull);

    /// <summary>Whether item i was downloaded and checked (read it once <see cref="IsDone"/>).</summary>
    public bool Stored(int index) => Volatile.Read(ref _stored[index]);

    private async Task WorkAsync()
    {
        while (Volatile.Read(ref _error) is null && !_cancel.IsCancellationRequested)
        {
            int i = Interlocked.Increment(ref _next);
            if (i >= _items.Count) return;
            WebDownloadItem item = _items[i];
            WebDownloadResult result = await WebDownload.ToFileAsync(item.Url, item.Path, item.Size, item.Md5, item.Sha256,
                n => Interlocked.Add(ref _bytes, n), _cancel.Token).ConfigureAwait(false);
            if (!result.Succeeded)
            {
                if (Interlocked.CompareExchange(ref _error, result.Error, null) is null) Volatile.Write(ref _diskFull, result.DiskFull);
                return;
            }
            Volatile.Write(ref _stored[i], true);
            Interlocked.Increment(ref _finished);
        }
    }

    /// <summary>Cancels the files in flight and waits for the workers, so nothing writes afterwards.</summary>
    public void Dispose()
    {
        _cancel.Cancel();
        try { _run.Wait(); } catch (AggregateException) { }
        _cancel.Dispose();
    }
}
