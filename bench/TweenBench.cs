/*
 * Sets the engine's tween update beside the bare arithmetic it has to perform. Setup starts Count
 * endless tweens on separate nodes and fills parallel arrays for the hand-written loop; the two
 * sides share no state. Each benchmark advances all entries by one Dt.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// 10,000 looping local-move tweens advanced by one engine frame, against a hand-written loop doing the
/// same yoyo out-quad arithmetic on plain arrays. Allocated bytes are per tween (0 means 0 per frame).
/// </summary>
[MemoryDiagnoser]
public class TweenBench
{
    public const int Count = 10_000;
    private const float Dt = 1f / 60f;

    private Runtime _runtime = null!;

    private Vector3[] _start = null!, _change = null!, _position = null!;
    private float[] _cycleTime = null!;
    private int[] _cycle = null!;
    private const float Duration = 1f;

    [GlobalSetup]
    public void Setup()
    {
        _runtime = new Runtime();
        _start = new Vector3[Count];
        _change = new Vector3[Count];
        _position = new Vector3[Count];
        _cycleTime = new float[Count];
        _cycle = new int[Count];
        for (int i = 0; i < Count; i++)
        {
            var node = new Node("n" + i);
            // Durations run from 1.0 to 1.6 seconds by i % 7, so the tweens do not all turn round
            // on the same frame.
            Tweens.LocalMove(node, new Vector3(i, 1f, 2f), Duration + i % 7 * 0.1f).SetLoops(-1, LoopType.Yoyo);
            _change[i] = new Vector3(i, 1f, 2f);
            _cycleTime[i] = i % 60 * Dt;
        }
        // Two seconds of frames outlast the longest duration, so each tween has turned round
        // before measuring.
        for (int i = 0; i < 120; i++) _runtime.Step(Dt);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Count)]
    public void PlainArrays()
    {
        for (int i = 0; i < Count; i++)
        {
            float t = _cycleTime[i] + Dt;
            if (t >= Duration)
            {
                // Subtracting keeps the overshoot for the next cycle.
                t -= Duration;
                _cycle[i]++;
            }
            _cycleTime[i] = t;
            float p = t / Duration;
            // Odd cycles run backwards: t = 0.25 gives p = 0.75 and an eased e of 0.9375.
            if ((_cycle[i] & 1) == 1) p = 1f - p;
            float e = 1f - (1f - p) * (1f - p);
            _position[i] = _start[i] + _change[i] * e;
        }
    }

    [Benchmark(OperationsPerInvoke = Count)]
    public void TweenFrame() => _runtime.Step(Dt);
}
