using BenchmarkDotNet.Attributes;
using Script;

namespace Bench;

/// <summary>
/// The library functions that are bounded by the time budget against Lua's own C functions in a plain
/// state (KeraLua) on the same work: the pattern functions (matched in the host) per call of a small
/// script that finds, matches, iterates and substitutes over a 2 KB line of text, and table.sort
/// (through a Lua comparator) of 1,000 numbers.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkDotNet.Configs.BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class ScriptLibraryBench
{
    private const string Work = """
        text = string.rep('key_12 = value, other = 42; ', 70)
        function work()
          local n = 0
          local a, b = string.find(text, 'other = (%d+)', 100)
          n = n + a
          local k, v = string.match(text, '(%a+)_%d+ = (%w+)')
          n = n + #k + #v
          for w in string.gmatch(text, '%a+') do n = n + 1 end
          local s, c = string.gsub(text, '(%w+) = (%w+)', '%2=%1')
          return n + c + (string.find(text, 'value, other', 1, true))
        end
        numbers = {}
        for i = 1, 1000 do numbers[i] = (i * 7919) % 1000 end
        function sort()
          local t = table.move(numbers, 1, #numbers, 1, {})
          table.sort(t)
          return t[1]
        end
        """;

    private LuaEnv _env = null!;
    private LuaFunction _work = null!, _sort = null!;
    private KeraLua.Lua _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv(null, new LuaLimits(CallBudgetMs: 1000, MemoryMb: 256));
        _env.DoString(Work);
        _work = _env.GetGlobal<LuaFunction>("work")!;
        _sort = _env.GetGlobal<LuaFunction>("sort")!;
        _plain = new KeraLua.Lua();
        _plain.DoString(Work);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _plain.Dispose();
    }

    [Benchmark]
    [BenchmarkCategory("patterns")]
    public object? Host_patterns() => _work.Call()[0];

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("patterns")]
    public long Lua_s_own_patterns() => Plain("work");

    [Benchmark]
    [BenchmarkCategory("sort")]
    public object? Sort_through_Lua() => _sort.Call()[0];

    [Benchmark(Baseline = true)]
    [BenchmarkCategory("sort")]
    public long Lua_s_own_sort() => Plain("sort");

    private long Plain(string function)
    {
        _plain.GetGlobal(function);
        _plain.Call(0, 1);
        long n = _plain.ToInteger(-1);
        _plain.Pop(1);
        return n;
    }
}
