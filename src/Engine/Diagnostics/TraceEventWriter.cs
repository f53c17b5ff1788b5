using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes trace events in the Chrome trace-event JSON array format (Perfetto, speedscope and
/// chrome://tracing open it) as they come, so no trace is held in memory: every 32 KiB of whole
/// events goes to the file's sink. The format lets the closing bracket be missing: what was handed
/// over before a crash still opens. Not thread-safe.
/// </summary>
internal sealed class TraceEventWriter : IDisposable
{
    private const int FlushAt = 32 * 1024;

    private readonly TraceFileSink _sink;
    private readonly ArrayBufferWriter<byte> _buffer = new(2 * FlushAt);
    private readonly Utf8JsonWriter _json;
    private readonly long _origin;
    private readonly int _pid = Environment.ProcessId;
    // Names recur (phases, systems, script functions): each is escaped once. Keyed by the string
    // object, and started afresh when full, as texts made at run time (paths, addresses) do not recur.
    private readonly Dictionary<string, JsonEncodedText> _encoded = new(ReferenceEqualityComparer.Instance);
    private const int EncodedCapacity = 4096;

    public TraceEventWriter(Stream file, string name, long origin)
    {
        _sink = new TraceFileSink(file, name);
        _origin = origin;
        _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { SkipValidation = true });
        _json.WriteStartArray();
    }

    public long EventsWritten { get; private set; }

    public void Write(in TraceEvent e)
    {
        Utf8JsonWriter j = _json;
        j.WriteStartObject();
        j.WriteString("name"u8, Encoded(e.Name));
        if (e.Category is not null) j.WriteString("cat"u8, Encoded(e.Category));
        j.WriteString("ph"u8, e.Kind switch
        {
            TraceEventKind.Complete => "X"u8,
            TraceEventKind.Counter => "C"u8,
            TraceEventKind.AsyncBegin => "b"u8,
            TraceEventKind.AsyncEnd => "e"u8,
            _ => "i"u8,
        });
        WriteMicroseconds("ts"u8, e.Start - _origin);
        if (e.Kind == TraceEventKind.Complete) WriteMicroseconds("dur"u8, e.End - e.Start);
        if (e.Kind is TraceEventKind.AsyncBegin or TraceEventKind.AsyncEnd)
        {
            Span<char> id = stackalloc char[16];
            e.Id.TryFormat(id, out int n, "x", System.Globalization.CultureInfo.InvariantCulture);
            j.WriteString("id"u8, id[..n]);
        }
        if (e.Kind == TraceEventKind.Instant) j.WriteString("s"u8, "t"u8);
        j.WriteNumber("pid"u8, _pid);
        j.WriteNumber("tid"u8, e.Thread);
        if (e.A is not null)
        {
            j.WriteStartObject("args"u8);
            WriteArg(e.A.Value);
            if (e.B is { } b) WriteArg(b);
            if (e.C is { } c) WriteArg(c);
            j.WriteEndObject();
        }
        j.WriteEndObject();
        EventsWritten++;
        if (j.BytesPending >= FlushAt) HandOver();
    }

    /// <summary>Names a track ("thread_name" metadata).</summary>
    public void NameThread(int thread, string name)
    {
        Utf8JsonWriter j = _json;
        j.WriteStartObject();
        j.WriteString("name"u8, "thread_name"u8);
        j.WriteString("ph"u8, "M"u8);
        j.WriteNumber("pid"u8, _pid);
        j.WriteNumber("tid"u8, thread);
        j.WriteStartObject("args"u8);
        j.WriteString("name"u8, name);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    public void NameProcess(string name)
    {
        Utf8JsonWriter j = _json;
        j.WriteStartObject();
        j.WriteString("name"u8, "process_name"u8);
        j.WriteString("ph"u8, "M"u8);
        j.WriteNumber("pid"u8, _pid);
        j.WriteStartObject("args"u8);
        j.WriteString("name"u8, name);
        j.WriteEndObject();
        j.WriteEndObject();
    }

    /// <summary>Waits until every event written so far is in the file.</summary>
    public void Flush()
    {
        HandOver();
        _sink.Flush();
    }

    private void HandOver()
    {
        _json.Flush();
        _sink.Write(_buffer.WrittenSpan);
        _buffer.ResetWrittenCount();
    }

    private void WriteArg(in TraceArg a)
    {
        if (a.Text is not null) _json.WriteString(Encoded(a.Name), Encoded(a.Text));
        else _json.WriteNumber(Encoded(a.Name), a.Number);
    }

    private JsonEncodedText Encoded(string text)
    {
        if (_encoded.TryGetValue(text, out JsonEncodedText known)) return known;
        if (_encoded.Count >= EncodedCapacity) _encoded.Clear();
        return _encoded[text] = JsonEncodedText.Encode(text);
    }

    // The format's unit is the microsecond; three decimals keep the stopwatch's nanoseconds. Written
    // from whole numbers: formatting a double is most of an event's cost.
    private void WriteMicroseconds(ReadOnlySpan<byte> name, long ticks)
    {
        long ns = NanosecondTicks ? ticks : (long)(ticks * (1e9 / Stopwatch.Frequency));
        if (ns < 0) ns = 0;
        Span<byte> text = stackalloc byte[24];
        Utf8Formatter.TryFormat(ns / 1000, text, out int n);
        int fraction = (int)(ns % 1000);
        text[n] = (byte)'.';
        text[n + 1] = (byte)('0' + fraction / 100);
        text[n + 2] = (byte)('0' + fraction / 10 % 10);
        text[n + 3] = (byte)('0' + fraction % 10);
        _json.WritePropertyName(name);
        _json.WriteRawValue(text[..(n + 4)], skipInputValidation: true);
    }

    private static readonly bool NanosecondTicks = Stopwatch.Frequency == 1_000_000_000;

    /// <summary>Closes the array and the file.</summary>
    public void Dispose()
    {
        _json.WriteEndArray();
        HandOver();
        _json.Dispose();
        _sink.Dispose();
    }
}
