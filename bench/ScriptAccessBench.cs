/*
 * Times the same Lua loop in two script environments that share one BenchHost. Setup exposes the
 * host as obj and its type as H in each, runs the Loop source, keeps a handle to the resulting
 * function and checks that both return the same sum. Each benchmark then makes one call of
 * LoopCount passes, and the harness divides by that count.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Script;
using Script.Binding;

namespace Bench;

/// <summary>Host surface the access benchmark's script uses.</summary>
public sealed class BenchHost
{
    public double Value { get; set; } = 1.5;
    public static double Add(double a, double b) => a + b;
}

/// <summary>
/// A script reading a host object's property and calling a static host method with two numbers,
/// in a Lua loop: our compiled accessors against NLua's reflection path. Per loop iteration.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
public class ScriptAccessBench
{
    private const int LoopCount = 1000;

    private LuaEnv _env = null!;
    private LuaFunction _loop = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new BenchHost();
        _env = new LuaEnv(new BindingSet().Register(typeof(BenchHost)));
        _env.SetGlobal("obj", host);
        _env.DoString("H = CS.Bench.BenchHost");
        _env.DoString(Loop);
        _loop = _env.GetGlobal<LuaFunction>("loop")!;

        _nlua = new NLua.Lua();
        // This supplies the luanet table that the import of H below relies on.
        _nlua.LoadCLRPackage();
        _nlua["obj"] = host;
        _nlua.DoString("luanet.load_assembly('Bench'); H = luanet.import_type('Bench.BenchHost')");
        _nlua.DoString(Loop);
        _nluaLoop = _nlua.GetFunction("loop");
        // Ten passes give 10 * 1.5 + (1 + ... + 10) + 10 * 2 = 90 on both sides; a mismatch stops
        // the run before anything is timed.
        if (!Equals(Convert.ToDouble(_loop.Call(10)[0], CultureInfo.InvariantCulture), Convert.ToDouble(_nluaLoop.Call(10)[0], CultureInfo.InvariantCulture)))
            throw new InvalidOperationException("the two loops disagree");
    }

    /// <summary>
    /// The globals are copied to locals once per call, so the passes time member access rather than
    /// global lookups.
    /// </summary>
    private const string Loop = """
        function loop(n)
          local o, h, s = obj, H, 0
          for i = 1, n do s = s + o.Value + h.Add(i, 2) end
          return s
        end
        """;

    [GlobalCleanup]
    public void Cleanup()
    {
        _env.Dispose();
        _nlua.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LoopCount)]
    public object NLuaLoop() => _nluaLoop.Call(LoopCount)[0];

    [Benchmark(OperationsPerInvoke = LoopCount)]
    public object? CompiledLoop() => _loop.Call(LoopCount)[0];
}
