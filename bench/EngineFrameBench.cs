/*
 * Setup creates the tickers as components on nodes and keeps the same instances in an array, so
 * both benchmarks increment the same counters. The difference between them is what Runtime.Step
 * adds around the Update calls.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One engine frame over 10,000 ticking components against a plain loop calling the same 10,000 components' ticks through an array.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    public const int Count = 10_000;

    public sealed class Ticker : Component
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    private Runtime _runtime = null!;
    private Component[] _plain = null!;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _plain = new Component[Count];
        for (int i = 0; i < Count; i++) _plain[i] = new Node("n" + i).AddComponent<Ticker>();
        // A few frames run before measuring, so first-frame work stays out of the figures.
        for (int i = 0; i < 3; i++) _runtime.Step(1f / 60f);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainLoop()
    {
        Component[] items = _plain;
        // A virtual call through the base type; it needs access to Component's internal members,
        // since this class does not derive from it.
        for (int i = 0; i < items.Length; i++) items[i].Update();
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void EngineFrame() => _runtime.Step(1f / 60f);
}
