using System.Globalization;
using BenchmarkDotNet.Attributes;
using Engine;
using Script;
using Script.Binding;

namespace Bench;

/// <summary>A host object with a vector property, as a scene script reads a fish's position.</summary>
public sealed class ValueHost
{
    public Vector3 Position { get; set; } = new(1, 2, 3);
}

/// <summary>
/// A script reading a vector property and one of its fields, and adding two vectors, in a Lua loop:
/// ours (the vector held inline in its userdata) against NLua on the same object. Per loop iteration;
/// the allocated bytes are the managed ones (the Lua heap's own garbage is Lua's).
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
[MemoryDiagnoser]
public class ScriptValueBench
{
    private const int LoopCount = 1000;

    private LuaEnv _env = null!;
    private LuaFunction _loop = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaLoop = null!;

    [GlobalSetup]
    public void Setup()
    {
        var host = new ValueHost();
        _env = new LuaEnv(new BindingSet().Register(typeof(ValueHost), typeof(Vector3)));
        _env.SetGlobal("obj", host);
        _env.DoString(Loop);
        _loop = _env.GetGlobal<LuaFunction>("loop")!;

        _nlua = new NLua.Lua();
        _nlua["obj"] = host;
        _nlua.DoString(Loop);
        _nluaLoop = _nlua.GetFunction("loop");
        if (Convert.ToDouble(_loop.Call(10)[0], CultureInfo.InvariantCulture) != Convert.ToDouble(_nluaLoop.Call(10)[0], CultureInfo.InvariantCulture))
            throw new InvalidOperationException("the two loops disagree");
    }

    private const string Loop = """
        function loop(n)
          local o, s = obj, 0
          for i = 1, n do
            local p = o.Position
            s = s + p.x + (p + p).y
          end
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
    public object? InlineLoop() => _loop.Call(LoopCount)[0];
}
