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

    public void Write(ScriptLogLevel level, string message) => Log.Write(level switch
    {
        ScriptLogLevel.Info => LogLevel.Info,
        ScriptLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Error,
    }, message);

    public void Exception(Exception e, string context) => Log.Exception(e, context);
}
