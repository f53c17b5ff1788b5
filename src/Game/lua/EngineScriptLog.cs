using Engine;
using Script;
using Script.Logging;

/// <summary>The script host's lines go to the engine's log, and the engine's warnings name the script line that called the host.</summary>
public sealed class EngineScriptLog : IScriptLogSink
{
    private static readonly EngineScriptLog Instance = new();

    /// <summary>Process-wide, before the first Lua state is made; again is harmless.</summary>
    public static void Connect()
    {
        ScriptLog.Sink = Instance;
        Log.CallSite = LuaEnv.CallingScriptLine;
    }

    public void Write(ScriptLogLevel level, ReadOnlySpan<char> message)
    {
        // a script's print goes to the sinks as it came, without a string; warnings and errors
        // (rare) take the log's checks for repeats and its call site, which need one
        if (level == ScriptLogLevel.Info) Log.Info($"{message}");
        else Log.Write(level == ScriptLogLevel.Warning ? LogLevel.Warning : LogLevel.Error, message.ToString());
    }

    public void Exception(Exception e, string context) => Log.Exception(e, context);
}
