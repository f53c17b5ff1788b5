using Script.Logging;

namespace Script.Tests;

/// <summary>The host's lines reach the sink the layer above set; the sink is process-wide.</summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class ScriptLogTests : IScriptLogSink, IDisposable
{
    private readonly IScriptLogSink? _before = ScriptLog.Sink;
    private readonly List<(ScriptLogLevel, string)> _lines = [];

    public ScriptLogTests() => ScriptLog.Sink = this;

    public void Dispose() => ScriptLog.Sink = _before;

    void IScriptLogSink.Write(ScriptLogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    void IScriptLogSink.Exception(Exception e, string context) => ((IScriptLogSink)this).Write(ScriptLogLevel.Error, context + ": " + e.Message);

    [Fact]
    public void Print_writes_one_information_line_with_its_line_breaks_written_as_backslash_n()
    {
        using var env = new LuaEnv();
        env.DoString("print('hello', 1, nil, true) print('a\\nb\\r\\nc')");
        Assert.Contains((ScriptLogLevel.Info, "hello\t1\tnil\ttrue"), _lines);
        Assert.Contains((ScriptLogLevel.Info, "a\\nb\\nc"), _lines);
    }
}
