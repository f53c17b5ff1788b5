using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>The script host's lines reach the engine's log once the game connected them.</summary>
public sealed class EngineScriptLogTests
{
    [Fact]
    public void Print_is_an_information_line_of_the_engine_log_its_line_breaks_written_as_backslash_n()
    {
        EngineScriptLog.Connect();
        using MemoryLogSink log = Log.Capture();
        using var env = new LuaEnv();
        env.DoString("print('hello', 1, nil, true) print('a\\nb\\r\\nc\\27[2J')");
        Assert.Contains((LogLevel.Info, "hello\t1\tnil\ttrue"), log.Lines);
        // the log's sinks escape the rest when they write the line
        Assert.Contains((LogLevel.Info, "a\\nb\\nc\u001b[2J"), log.Lines);
    }
}
