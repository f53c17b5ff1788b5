using System.Globalization;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// The text of an interpolated log line (<c>Log.Info($"...")</c>), built in a pooled buffer in
/// the invariant culture and handed to the sinks as a span; the buffer goes back once they have it.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLine
{
    private DefaultInterpolatedStringHandler _text;

    public LogLine(int literalLength, int formattedCount) =>
        _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture);

    public void AppendLiteral(string value) => _text.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);
    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);
    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);
    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);
    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    internal readonly ReadOnlySpan<char> Text => _text.Text;

    internal void Clear() => _text.Clear();
}

/// <summary>
/// The text of an interpolated debug line (<c>Log.Debug($"...")</c>): with no sink taking debug
/// lines nothing of it is formatted, so per-frame diagnostics cost nothing in a normal run.
/// </summary>
[InterpolatedStringHandler]
public ref struct DebugLogLine
{
    internal LogLine Line;
    internal readonly bool Enabled;

    public DebugLogLine(int literalLength, int formattedCount, out bool enabled)
    {
        Enabled = enabled = Log.IsEnabled(LogLevel.Debug);
        if (enabled) Line = new LogLine(literalLength, formattedCount);
    }

    public void AppendLiteral(string value) => Line.AppendLiteral(value);
    public void AppendFormatted<T>(T value) => Line.AppendFormatted(value);
    public void AppendFormatted<T>(T value, string? format) => Line.AppendFormatted(value, format);
    public void AppendFormatted(string? value) => Line.AppendFormatted(value);
}
