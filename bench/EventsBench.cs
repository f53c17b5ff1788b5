/*
 * Setup puts each handler both into a plain array and into the event manager under one key, so the
 * two benchmarks run the same handler code with the same argument and differ only in how the calls
 * are dispatched.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>A broadcast to 100 handlers against calling the same 100 delegates from an array. Figures are per handler.</summary>
[MemoryDiagnoser]
public class EventsBench
{
    public const int Handlers = 100;
    private const int Key = 7;

#pragma warning disable IDE0052 // a sink the handlers write, so that their work is not optimized away
    private static int s_calls;
#pragma warning restore IDE0052
    private Action<object?[]?>[] _plain = null!;
    /// <summary>
    /// Built once in Setup and reused, so neither benchmark's figures include allocating the
    /// argument array.
    /// </summary>
    private object?[] _params = null!;

    [GlobalSetup]
    public void Setup()
    {
        _ = new Runtime();
        CEventMgr.Instance.Init();
        _plain = new Action<object?[]?>[Handlers];
        _params = ["payload"];
        for (int i = 0; i < Handlers; i++)
        {
            // Adds 1 per call here, as the payload array has one element.
            Action<object?[]?> handler = p => s_calls += p is null ? 1 : p.Length;
            _plain[i] = handler;
            CEventMgr.Instance.RegisterEvent(Key, handler, null);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Handlers)]
    public void PlainArray()
    {
        Action<object?[]?>[] handlers = _plain;
        for (int i = 0; i < handlers.Length; i++) handlers[i](_params);
    }

    [Benchmark(OperationsPerInvoke = Handlers)]
    public void Broadcast() => CEventMgr.Instance.BroadcastEvent(Key, false, _params);
}
