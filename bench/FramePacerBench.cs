using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Desktop;

namespace Bench;

/// <summary>
/// Paced frames at 60 fps with no work in them: the client's pacer against a plain
/// Thread.Sleep of the frame length. The time per frame shows the pace; the CPU the process
/// spent per frame (what the wait itself costs) and the worst frame's distance from the pace
/// are printed by the cleanup.
/// </summary>
public class FramePacerBench
{
    private const int Rate = 60;
    private const int Frames = 30;
    private const double FrameLength = 1.0 / Rate;

    private readonly FramePacer _pacer = new();
    private TimeSpan _cpu;
    private int _frames;
    private double _worst;
    private bool _warm;

    [GlobalSetup]
    public void Setup() => _pacer.Wait(0);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Sleep() => Measure(static _ =>
    {
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(FrameLength));
        return clock.Elapsed.TotalSeconds;
    });

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Pacer() => Measure(p => p.Wait(Rate));

    private void Measure(Func<FramePacer, double> frame)
    {
        TimeSpan before = Process.GetCurrentProcess().TotalProcessorTime;
        double worst = 0;
        for (int i = 0; i < Frames; i++)
        {
            double length = frame(_pacer);
            // The first frame also holds the harness's gap between invocations.
            if (i > 0) worst = Math.Max(worst, Math.Abs(length - FrameLength));
        }
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime - before;
        // The first invocation also compiles the code.
        if (!_warm)
        {
            _warm = true;
            return;
        }
        _cpu += cpu;
        _frames += Frames;
        _worst = Math.Max(_worst, worst);
    }

    [GlobalCleanup]
    public void Cleanup() =>
        Console.WriteLine($"// {_frames} frames: {_cpu.TotalMilliseconds * 1000 / _frames:F0} µs CPU per frame, worst frame {_worst * 1000:F2} ms off the pace");
}
