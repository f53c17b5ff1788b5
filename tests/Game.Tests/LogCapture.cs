/*
 * Adds itself to Log on construction and keeps each written line, under a lock, until Dispose
 * removes it again, so an instance should be disposed when its test ends.
 */
using Engine;

namespace Game.Tests;

/// <summary>Collects log lines while a test runs.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.AddSink(this);

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => _lines;

    public IEnumerable<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public void Write(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    public void Dispose() => Log.RemoveSink(this);
}
