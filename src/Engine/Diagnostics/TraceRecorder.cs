using System.Diagnostics;

namespace Engine;

/// <summary>
/// A frame trace being recorded (<c>shoal --profile FILE</c>): one per process, open from
/// <see cref="Start"/> to <see cref="Dispose"/>. The engine's frame, the script host, loads and
/// downloads write into <see cref="Current"/> when it is set; everything is written to the file as it
/// happens. Safe from any thread.
/// </summary>
public sealed class TraceRecorder : IDisposable
{
    /// <summary>The track of garbage collection pauses (no managed thread has id 0).</summary>
    public const int GcTrack = 0;

    private static TraceRecorder? s_current;

    private readonly Lock _gate = new();
    private readonly TraceEventWriter _writer;
    private readonly HashSet<int> _namedThreads = [];
    private readonly GcPauseListener _gc;
    private bool _closed;
    private long _asyncIds;

    private TraceRecorder(Stream file, string path)
    {
        Path = path;
        Origin = Stopwatch.GetTimestamp();
        _writer = new TraceEventWriter(file, path, Origin);
        _writer.NameProcess("shoal");
        _writer.NameThread(GcTrack, "GC pauses");
        _gc = new GcPauseListener(this);
    }

    /// <summary>The recording under way, or null.</summary>
    public static TraceRecorder? Current => Volatile.Read(ref s_current);

    public static bool IsRecording => Current is not null;

    /// <summary>Raised on the thread that starts or stops a recording (the script host takes its sampler on or off).</summary>
    public static event Action? RecordingChanged;

    public string Path { get; }

    /// <summary>The timestamp the trace's times count from.</summary>
    public long Origin { get; }

    /// <summary>Events written so far.</summary>
    public long EventCount
    {
        get { lock (_gate) return _writer.EventsWritten; }
    }

    /// <summary>Creates the file and makes the recording current; fails if one is already recording or the file cannot be made.</summary>
    public static TraceRecorder Start(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (Current is { } other) throw new InvalidOperationException($"a trace is already being recorded to {other.Path}");
        var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, 64 * 1024);
        var recorder = new TraceRecorder(file, path);
        if (Interlocked.CompareExchange(ref s_current, recorder, null) is { } raced)
        {
            recorder.Dispose();
            throw new InvalidOperationException($"a trace is already being recorded to {raced.Path}");
        }
        RecordingChanged?.Invoke();
        return recorder;
    }

    internal void Write(in TraceEvent e)
    {
        lock (_gate)
        {
            if (_closed) return;
            if (e.Thread != GcTrack && _namedThreads.Add(e.Thread)) _writer.NameThread(e.Thread, ThreadName(e.Thread));
            _writer.Write(e);
        }
    }

    /// <summary>A span on the calling thread.</summary>
    public void Complete(string name, string category, long start, long end, TraceArg? a = null, TraceArg? b = null) =>
        Write(new TraceEvent
        {
            Kind = TraceEventKind.Complete, Name = name, Category = category, Start = start, End = end,
            Thread = Environment.CurrentManagedThreadId, A = a, B = b,
        });

    /// <summary>Values drawn as graphs under the given name.</summary>
    public void Counter(string name, long at, TraceArg a, TraceArg? b = null, TraceArg? c = null) =>
        Write(new TraceEvent { Kind = TraceEventKind.Counter, Name = name, Category = "counter", Start = at, Thread = Environment.CurrentManagedThreadId, A = a, B = b, C = c });

    /// <summary>Starts work that outlives the call (a download); returns the id that <see cref="EndAsync"/> takes.</summary>
    public long BeginAsync(string category, string name, string detail)
    {
        long id = Interlocked.Increment(ref _asyncIds);
        Write(new TraceEvent
        {
            Kind = TraceEventKind.AsyncBegin, Name = name, Category = category, Start = Stopwatch.GetTimestamp(), Id = id,
            Thread = Environment.CurrentManagedThreadId, A = TraceArg.Of("url", detail),
        });
        return id;
    }

    public void EndAsync(string category, string name, long id, TraceArg? a = null, TraceArg? b = null) =>
        Write(new TraceEvent
        {
            Kind = TraceEventKind.AsyncEnd, Name = name, Category = category, Start = Stopwatch.GetTimestamp(), Id = id,
            Thread = Environment.CurrentManagedThreadId, A = a, B = b,
        });

    /// <summary>Writes what is buffered to the file.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            if (!_closed) _writer.Flush();
        }
    }

    private static string ThreadName(int id) =>
        id == Environment.CurrentManagedThreadId && Thread.CurrentThread.Name is { Length: > 0 } own ? own
        : id == 1 ? "main" : "thread " + id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Ends the recording: the file is completed and closed.</summary>
    public void Dispose()
    {
        _gc.Dispose();
        lock (_gate)
        {
            if (_closed) return;
            _closed = true;
            _writer.Dispose();
        }
        if (Interlocked.CompareExchange(ref s_current, null, this) == this) RecordingChanged?.Invoke();
    }
}
