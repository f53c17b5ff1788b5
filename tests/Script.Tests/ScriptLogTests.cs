/*
 * Checks that Lua's print reaches the process-wide ScriptLog.Sink with its line breaks escaped,
 * and that further lines cost no managed memory. xUnit builds one instance per test: the
 * constructor installs it as the sink and Dispose puts the earlier one back. The allocation test
 * swaps in CountingSink, because Write here makes a string per line.
 */
using Script.Logging;

namespace Script.Tests;

/// <summary>The host's lines reach the sink the layer above set; the sink is process-wide.</summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class ScriptLogTests : IScriptLogSink, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the earlier sink.
    /// </summary>
    private readonly IScriptLogSink? _before = ScriptLog.Sink;
    private readonly List<(ScriptLogLevel, string)> _lines = [];

    public ScriptLogTests() => ScriptLog.Sink = this;

    public void Dispose() => ScriptLog.Sink = _before;

    void IScriptLogSink.Write(ScriptLogLevel level, ReadOnlySpan<char> message)
    {
        lock (_lines) _lines.Add((level, message.ToString()));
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

    [Fact]
    public void Print_hands_its_line_to_the_sink_without_making_a_string()
    {
        using var env = new LuaEnv();
        env.DoString("""
            function say(n)
              for i = 1, n do print(string.format('monster %s died: score %d, ünd a line longer than forty bytes\n', 'monster' .. i, i * 100)) end
            end
            """);
        var counting = new CountingSink();
        ScriptLog.Sink = counting;
        long Bytes(int prints)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // Padding to three characters keeps the chunk the same length for 1 and 101, so the
            // source text costs both the same.
            env.DoString($"say({prints,3})");
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // These runs warm the path up, so one-time allocations fall outside the comparison.
        Bytes(1);
        Bytes(100);
        // the same chunk run for 1 and for 101 lines: the hundred more cost nothing
        long one = Bytes(1), many = Bytes(101);
        Assert.Equal(one, many);
        // 1 + 100 + 1 + 101 lines, warm-up included.
        Assert.Equal(203, counting.Lines);
        Assert.Equal("monster monster101 died: score 10100, ünd a line longer than forty bytes\\n", counting.Last);
    }

    private sealed class CountingSink : IScriptLogSink
    {
        private readonly char[] _last = new char[256];
        private int _length;

        public int Lines { get; private set; }
        public string Last => new(_last, 0, _length);

        public void Write(ScriptLogLevel level, ReadOnlySpan<char> message)
        {
            Lines++;
            // Copying into the fixed buffer allocates nothing; a message over 256 characters would
            // throw.
            message.CopyTo(_last);
            _length = message.Length;
        }

        public void Exception(Exception e, string context) { }
    }
}
