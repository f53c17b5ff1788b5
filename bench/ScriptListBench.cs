/*
 * Sums one native list from Lua in four ways, two per script environment. Setup gives both
 * environments the same ListHost, loads the shared by_index source plus one function specific to
 * each, and checks all four sums before timing starts. Each benchmark is a single call that walks
 * the whole list, reported per entry, so Entries must match both the list's length and
 * OperationsPerInvoke.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Script;
using Script.Binding;

namespace Bench;

/// <summary>Hands the benchmark's scripts one native list.</summary>
public sealed class ListHost
{
    /// <summary>
    /// The initializer runs once per host, so every read returns the same list, holding 0 to 999.
    /// </summary>
    public List<int> Items { get; } = Enumerable.Range(0, ScriptListBench.Entries).ToList();
}

/// <summary>
/// A script summing a 1,000-entry native list: ours with <c>ipairs</c> and by index against NLua on
/// the same list in the same run (NLua by index, the baseline, and through the list's enumerator).
/// Per list entry.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
public class ScriptListBench
{
    public const int Entries = 1000;

    private LuaEnv _env = null!;
    private LuaFunction _ipairs = null!, _indexed = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaIndexed = null!, _nluaEnumerated = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new ListHost();
        // The list type is generic, so it is admitted through its open definition, separately from
        // the host type.
        _env = new LuaEnv(new BindingSet().Register(typeof(ListHost)).AllowGeneric(typeof(List<>)));
        _env.SetGlobal("host", host);
        _env.DoString(Indexed + "\n" + """
            function by_ipairs()
              local s = 0
              for _, v in ipairs(host.Items) do s = s + v end
              return s
            end
            """);
        _ipairs = _env.GetGlobal<LuaFunction>("by_ipairs")!;
        _indexed = _env.GetGlobal<LuaFunction>("by_index")!;

        _nlua = new NLua.Lua();
        _nlua["host"] = host;
        _nlua.DoString(Indexed + "\n" + """
            function by_enumerator()
              local s, e = 0, host.Items:GetEnumerator()
              while e:MoveNext() do s = s + e.Current end
              return s
            end
            """);
        _nluaIndexed = _nlua.GetFunction("by_index");
        _nluaEnumerated = _nlua.GetFunction("by_enumerator");

        // The entries 0 to 999 add up to 499500. Each result is converted to a 64-bit integer
        // first, because the environments may hand numbers back as different boxed types.
        long expected = host.Items.Sum();
        foreach (object? sum in new[] { _ipairs.Call()[0], _indexed.Call()[0], _nluaIndexed.Call()[0], _nluaEnumerated.Call()[0] })
        {
            if (Convert.ToInt64(sum, CultureInfo.InvariantCulture) != expected) throw new InvalidOperationException($"a loop summed {sum}, not {expected}");
        }
    }

    /// <summary>
    /// Indices here are the native list's own, from 0 to Count - 1, not Lua's usual 1 to n. An
    /// empty list would skip the loop and return 0.
    /// </summary>
    private const string Indexed = """
        function by_index()
          local l, s = host.Items, 0
          for i = 0, l.Count - 1 do s = s + l[i] end
          return s
        end
        """;

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Entries)]
    public object NLuaByIndex() => _nluaIndexed.Call()[0];

    [Benchmark(OperationsPerInvoke = Entries)]
    public object NLuaByEnumerator() => _nluaEnumerated.Call()[0];

    [Benchmark(OperationsPerInvoke = Entries)]
    public object? Ipairs() => _ipairs.Call()[0];

    [Benchmark(OperationsPerInvoke = Entries)]
    public object? ByIndex() => _indexed.Call()[0];
}
