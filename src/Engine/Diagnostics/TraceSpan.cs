using System.Diagnostics;

namespace Engine;

/// <summary>
/// A span of work on the calling thread (a load) for the trace being recorded:
/// <c>using var span = TraceSpan.Begin("load", "bundle", path);</c>. Without a recording it is
/// an empty value and costs one read.
/// </summary>
public readonly struct TraceSpan : IDisposable
{
    private readonly TraceRecorder? _trace;
    private readonly string _category, _name;
    private readonly string? _detail;
    private readonly long _start;

    private TraceSpan(TraceRecorder trace, string category, string name, string? detail)
    {
        _trace = trace;
        _category = category;
        _name = name;
        _detail = detail;
        _start = Stopwatch.GetTimestamp();
    }

    /// <param name="category">the kind of work ("load")</param>
    /// <param name="name">what the span is called</param>
    /// <param name="detail">what it worked on (a path), shown with it</param>
    public static TraceSpan Begin(string category, string name, string? detail = null) =>
        TraceRecorder.Current is { } trace ? new TraceSpan(trace, category, name, detail) : default;

    public void Dispose() =>
        _trace?.Complete(_name, _category, _start, Stopwatch.GetTimestamp(), _detail is null ? null : TraceArg.Of("path", _detail));
}
