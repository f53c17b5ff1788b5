using System.Runtime.CompilerServices;
using System.Text;

namespace Engine;

/// <summary>How much a line matters; debug lines (per-frame diagnostics) sit below information.</summary>
public enum LogLevel { Debug = -1, Info, Warning, Error }

/// <summary>Receives the log lines at or above its level; sinks must be safe to call from any thread.</summary>
public interface ILogSink
{
    /// <summary>The lowest level the sink takes; fixed for the sink's life.</summary>
    LogLevel Minimum => LogLevel.Info;

    void Write(LogLevel level, ReadOnlySpan<char> message);
}

/// <summary>Receives every exception logged with <see cref="Log.Exception"/>, after its line; called on the thread that logged it.</summary>
public interface IExceptionSink
{
    void Write(Exception e, string? context);
}

/// <summary>The engine's log: four levels, any number of sinks, each with its own lowest level. Sinks belong to the engine scope they were added in.</summary>
public static class Log
{
    private sealed class Outlets
    {
        public readonly Lock Gate = new();
        public volatile ILogSink[] Sinks = [];
        public volatile IExceptionSink[] ExceptionSinks = [];
        // the lowest level any sink takes: lines below it are not even formatted
        public volatile int Lowest = int.MaxValue;
        public readonly RepeatedLines Repeats = new(TimeSpan.FromSeconds(10), burst: 10);

        public void Set(ILogSink[] sinks)
        {
            Sinks = sinks;
            Lowest = sinks.Length == 0 ? int.MaxValue : sinks.Min(s => (int)s.Minimum);
        }
    }

    private static readonly ScopeLocal<Outlets> Scoped = new(static () => new Outlets());

    public static void AddSink(ILogSink sink)
    {
        Outlets o = Scoped.Value;
        lock (o.Gate) o.Set([.. o.Sinks, sink]);
    }

    public static void RemoveSink(ILogSink sink)
    {
        Outlets o = Scoped.Value;
        lock (o.Gate) o.Set(o.Sinks.Where(s => s != sink).ToArray());
    }

    /// <summary>Adds a receiver of the exceptions logged, for those who show them other than as a line (a panel on screen).</summary>
    public static void AddExceptionSink(IExceptionSink sink)
    {
        Outlets o = Scoped.Value;
        lock (o.Gate) o.ExceptionSinks = [.. o.ExceptionSinks, sink];
    }

    public static void RemoveExceptionSink(IExceptionSink sink)
    {
        Outlets o = Scoped.Value;
        lock (o.Gate) o.ExceptionSinks = o.ExceptionSinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Whether some sink takes lines of the level.</summary>
    public static bool IsEnabled(LogLevel level) => (int)level >= Scoped.Value.Lowest;

    /// <summary>Collects every line logged from now until the returned sink is disposed.</summary>
    public static MemoryLogSink Capture()
    {
        var sink = new MemoryLogSink();
        AddSink(sink);
        return sink;
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>A line formatted straight into a pooled buffer, numbers in the invariant culture: lines logged every frame allocate nothing.</summary>
    public static void Info([InterpolatedStringHandlerArgument] ref LogLine line) => Write(LogLevel.Info, ref line);

    /// <inheritdoc cref="Info(ref LogLine)"/>
    public static void Warning([InterpolatedStringHandlerArgument] ref LogLine line) => Write(LogLevel.Warning, ref line);

    /// <summary>A per-frame diagnostic line: formatted only when some sink takes debug lines.</summary>
    public static void Debug([InterpolatedStringHandlerArgument] ref DebugLogLine line)
    {
        if (!line.Enabled) return;
        Write(LogLevel.Debug, ref line.Line);
    }

    private static void Write(LogLevel level, ref LogLine line)
    {
        ILogSink[] sinks = Scoped.Value.Sinks;
        for (int i = 0; i < sinks.Length; i++)
        {
            if (level >= sinks[i].Minimum) sinks[i].Write(level, line.Text);
        }
        line.Clear();
    }

    /// <summary>An exception as one error line with its stack.</summary>
    public static void Exception(Exception e, string? context = null)
    {
        Write(LogLevel.Error, context is null ? e.ToString() : context + ": " + e);
        IExceptionSink[] sinks = Scoped.Value.ExceptionSinks;
        for (int i = 0; i < sinks.Length; i++) sinks[i].Write(e, context);
    }

    /// <summary>
    /// Where the code that is logging was called from, when a layer above knows (the script line that
    /// called into the host); warnings and errors name it, so a fault found deep in the host points
    /// at the line that asked for it. Null when nothing is known. Set once, process-wide.
    /// </summary>
    public static Func<string?>? CallSite { get; set; }

    public static void Write(LogLevel level, string message)
    {
        Outlets o = Scoped.Value;
        ILogSink[] sinks = o.Sinks;
        if (level != LogLevel.Info && CallSite?.Invoke() is { } site) message += " (called from " + site + ")";
        if (level == LogLevel.Error)
        {
            bool admitted;
            string? countLine;
            lock (o.Repeats) admitted = o.Repeats.Admit(message, out countLine);
            if (!admitted)
            {
                if (countLine is null) return;
                message = countLine;
            }
        }
        for (int i = 0; i < sinks.Length; i++)
        {
            if (level >= sinks[i].Minimum) sinks[i].Write(level, message);
        }
    }

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Debug => "[D] ",
        LogLevel.Info => "[I] ",
        LogLevel.Warning => "[W] ",
        _ => "[E] ",
    };
}

public sealed class ConsoleLogSink : ILogSink
{
    public ConsoleLogSink(LogLevel minimum = LogLevel.Info) => Minimum = minimum;

    public LogLevel Minimum { get; }

    private readonly Lock _gate = new();
    private char[] _line = [];

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        TextWriter w = level == LogLevel.Error ? Console.Error : Console.Out;
        // one gate for both streams: they share the line buffer
        lock (_gate) w.Write(LogLineText.Compose(ref _line, level, message));
    }
}

/// <summary>Appends every line at or above its level, prefixed with the level, to a file; flushed per line so a crash loses nothing.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter _writer;
    private readonly object _gate = new();
    private char[] _line = [];

    public LogLevel Minimum { get; }

    public FileLogSink(string path, LogLevel minimum = LogLevel.Info)
    {
        Minimum = minimum;
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        _writer = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false))
        {
            AutoFlush = true,
        };
    }

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate) _writer.Write(LogLineText.Compose(ref _line, level, message));
    }

    public void Dispose()
    {
        lock (_gate) _writer.Dispose();
    }
}

/// <summary>Keeps lines in memory, debug lines too; tests read what was logged. Disposing it takes it off the log.</summary>
public sealed class MemoryLogSink : ILogSink, IDisposable
{
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogLevel Minimum => LogLevel.Debug;

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        string text = message.ToString();
        lock (_lines) _lines.Add((level, text));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get { lock (_lines) return _lines.ToArray(); }
    }

    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);
    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
    public void Clear() { lock (_lines) _lines.Clear(); }
    public void Dispose() => Log.RemoveSink(this);
}

/// <summary>
/// A log line's prefix, text and line end in one buffer, so a sink writes the line at once. Messages
/// carry text from scripts and servers: control characters are written escaped (\r, \x1b...), so
/// nothing rewrites the terminal, and a message's further lines are indented, so no text can start a
/// line that reads as one of the log's own.
/// </summary>
internal static class LogLineText
{
    public const string Continuation = "    ";

    public static ReadOnlySpan<char> Compose(ref char[] buffer, LogLevel level, ReadOnlySpan<char> message)
    {
        string prefix = Log.Prefix(level);
        string end = Environment.NewLine;
        int length = prefix.Length + EscapedLength(message, end) + end.Length;
        if (buffer.Length < length) buffer = new char[Math.Max(length, buffer.Length * 2)];
        prefix.CopyTo(buffer);
        int at = prefix.Length;
        foreach (char c in message)
        {
            if (c == '\n')
            {
                end.CopyTo(buffer.AsSpan(at));
                at += end.Length;
                Continuation.CopyTo(buffer.AsSpan(at));
                at += Continuation.Length;
            }
            else if (IsControl(c))
            {
                buffer[at++] = '\\';
                if (c == '\r') buffer[at++] = 'r';
                else
                {
                    buffer[at++] = c > 0xFF ? 'u' : 'x';
                    ((int)c).TryFormat(buffer.AsSpan(at), out int written, c > 0xFF ? "x4" : "x2", System.Globalization.CultureInfo.InvariantCulture);
                    at += written;
                }
            }
            else buffer[at++] = c;
        }
        end.CopyTo(buffer.AsSpan(at));
        return buffer.AsSpan(0, at + end.Length);
    }

    private static int EscapedLength(ReadOnlySpan<char> message, string end)
    {
        int n = 0;
        foreach (char c in message)
        {
            if (c == '\n') n += end.Length + Continuation.Length;
            else if (IsControl(c)) n += c == '\r' ? 2 : c > 0xFF ? 6 : 4;
            else n++;
        }
        return n;
    }

    // tabs stay; C0, DEL, C1 and the Unicode line and bidirectional controls a terminal would act on
    private static bool IsControl(char c) =>
        c != '\t' && (c < ' ' || (c >= 0x7F && c <= 0x9F) || c is '\u2028' or '\u2029' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069'));
}
