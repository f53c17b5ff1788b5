namespace Engine;

/// <summary>One named value shown with a trace event: a text, or a number when the text is null.</summary>
public readonly record struct TraceArg(string Name, string? Text, double Number)
{
    public static TraceArg Of(string name, string? text) => new(name, text ?? "", 0);
    public static TraceArg Of(string name, double number) => new(name, null, number);
}

/// <summary>The kinds of the trace-event format this engine writes (the letters are the format's).</summary>
internal enum TraceEventKind
{
    /// <summary>"X": a span with its start and length, on one thread.</summary>
    Complete,
    /// <summary>"C": values drawn as a graph.</summary>
    Counter,
    /// <summary>"b": the start of work that outlives a call (a download), matched by its id.</summary>
    AsyncBegin,
    /// <summary>"e": its end.</summary>
    AsyncEnd,
    /// <summary>"i": a point in time.</summary>
    Instant,
}

/// <summary>An event as <see cref="TraceRecorder"/> writes it; times are <see cref="System.Diagnostics.Stopwatch"/> timestamps.</summary>
internal struct TraceEvent
{
    public TraceEventKind Kind;
    public string Name;
    public string Category;
    public long Start;
    public long End;
    public long Id;
    /// <summary>The track: a managed thread id, or one of the recorder's own tracks.</summary>
    public int Thread;
    public TraceArg? A;
    public TraceArg? B;
    public TraceArg? C;
}
