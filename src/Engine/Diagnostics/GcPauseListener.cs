using System.Diagnostics;
using System.Diagnostics.Tracing;

namespace Engine;

/// <summary>
/// Puts the runtime's garbage collection pauses into a trace: from the runtime's own events
/// (suspension begun to execution restarted), read in process. The runtime delivers them a little
/// later on a thread of its own; their timestamps place them where they happened.
/// </summary>
internal sealed class GcPauseListener : EventListener
{
    private const string RuntimeSource = "Microsoft-Windows-DotNETRuntime";
    private const EventKeywords GcKeyword = (EventKeywords)0x1;
    private const int GcStart = 1, RestartEnd = 3, SuspendBegin = 9;

    // EventListener announces the existing sources from its own constructor, before these are set
    private TraceRecorder? _recorder;
    private EventSource? _runtime;
    private readonly DateTime _originTime;
    private readonly long _originTicks;
    private DateTime _suspendedAt;
    private long _generation = -1;
    private string _reason = "";

    public GcPauseListener(TraceRecorder recorder)
    {
        _originTime = DateTime.UtcNow;
        _originTicks = Stopwatch.GetTimestamp();
        _recorder = recorder;
        if (_runtime is not null) EnableEvents(_runtime, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name != RuntimeSource) return;
        _runtime = source;
        if (_recorder is not null) EnableEvents(source, EventLevel.Informational, GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (_recorder is not { } recorder) return;
        switch (e.EventId)
        {
            case SuspendBegin:
                _suspendedAt = e.TimeStamp.ToUniversalTime();
                break;
            case GcStart:
                _generation = Convert.ToInt64(Payload(e, "Depth") ?? -1, System.Globalization.CultureInfo.InvariantCulture);
                _reason = Payload(e, "Reason")?.ToString() ?? "";
                break;
            case RestartEnd when _suspendedAt != default:
                recorder.Write(new TraceEvent
                {
                    Kind = TraceEventKind.Complete, Name = "GC pause", Category = "gc", Thread = TraceRecorder.GcTrack,
                    Start = Ticks(_suspendedAt), End = Ticks(e.TimeStamp.ToUniversalTime()),
                    A = TraceArg.Of("generation", _generation), B = TraceArg.Of("reason", _reason),
                });
                _suspendedAt = default;
                _generation = -1;
                _reason = "";
                break;
        }
    }

    private static object? Payload(EventWrittenEventArgs e, string name)
    {
        int i = e.PayloadNames?.IndexOf(name) ?? -1;
        return i >= 0 && e.Payload is { } p && i < p.Count ? p[i] : null;
    }

    private long Ticks(DateTime utc) => _originTicks + (long)((utc - _originTime).Ticks * (Stopwatch.Frequency / (double)TimeSpan.TicksPerSecond));

    public override void Dispose()
    {
        _recorder = null;
        base.Dispose();
    }
}
