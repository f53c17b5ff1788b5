namespace Script.Logging;

/// <summary>How much a line of the script host matters.</summary>
public enum ScriptLogLevel { Info, Warning, Error }

/// <summary>Takes the script host's log lines; called from any thread (the debugger's connection logs from its own).</summary>
public interface IScriptLogSink
{
    /// <summary>The line is valid only during the call (print lends its pooled buffer).</summary>
    void Write(ScriptLogLevel level, ReadOnlySpan<char> message);

    /// <summary>An exception the host caught where nothing could rethrow it (in a hook), with where it was caught.</summary>
    void Exception(Exception e, string context);
}

/// <summary>
/// Where the script host's lines go (print, a member that cannot be exposed, the debugger's
/// connection): the layer above hands them to its log at start-up. Without a sink they are dropped.
/// </summary>
public static class ScriptLog
{
    private static volatile IScriptLogSink? s_sink;

    /// <summary>Set once, process-wide.</summary>
    public static IScriptLogSink? Sink
    {
        get => s_sink;
        set => s_sink = value;
    }

    internal static void Info(ReadOnlySpan<char> message) => s_sink?.Write(ScriptLogLevel.Info, message);
    internal static void Warning(string message) => s_sink?.Write(ScriptLogLevel.Warning, message);
    internal static void Error(string message) => s_sink?.Write(ScriptLogLevel.Error, message);
    internal static void Exception(Exception e, string context) => s_sink?.Exception(e, context);
}
