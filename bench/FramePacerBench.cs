using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Desktop;
using Engine;

namespace Bench;

/// <summary>
/// Paced frames at 60 fps with no work in them: the client's pacer, woken as the client's loop
/// wakes it, against a plain Thread.Sleep of the frame length. The time per frame shows the pace;
/// the cleanup prints the CPU spent per frame by the waiting thread itself (what the wait costs)
/// and by the whole process (the runtime's own threads too), and the worst frame's distance from
/// the pace.
/// </summary>
public class FramePacerBench
{
    private const int Rate = 60;
    private const int Frames = 30;
    private const double FrameLength = 1.0 / Rate;

    private readonly FramePacer _pacer = new();
    private readonly FrameWake _wake = new();
    private TimeSpan _processCpu;
    private double _threadCpuSeconds;
    private int _frames;
    private double _worst;
    private bool _warm;

    [GlobalSetup]
    public void Setup() => _pacer.Wait(0);

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Sleep() => Measure(static (_, _) =>
    {
        var clock = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(FrameLength));
        return clock.Elapsed.TotalSeconds;
    });

    [Benchmark(OperationsPerInvoke = Frames)]
    public void Pacer() => Measure(static (p, wake) => p.Wait(Rate, wake));

    private void Measure(Func<FramePacer, FrameWake, double> frame)
    {
        TimeSpan before = Process.GetCurrentProcess().TotalProcessorTime;
        double threadBefore = ThreadCpuSeconds();
        double worst = 0;
        for (int i = 0; i < Frames; i++)
        {
            double length = frame(_pacer, _wake);
            // The first frame also holds the harness's gap between invocations.
            if (i > 0) worst = Math.Max(worst, Math.Abs(length - FrameLength));
        }
        double threadCpu = ThreadCpuSeconds() - threadBefore;
        TimeSpan cpu = Process.GetCurrentProcess().TotalProcessorTime - before;
        // The first invocation also compiles the code.
        if (!_warm)
        {
            _warm = true;
            return;
        }
        _processCpu += cpu;
        _threadCpuSeconds += threadCpu;
        _frames += Frames;
        _worst = Math.Max(_worst, worst);
    }

    /// <summary>Time the calling thread has spent on a core (Linux's scheduler statistics, in nanoseconds).</summary>
    private static double ThreadCpuSeconds()
    {
        string stat = File.ReadAllText("/proc/thread-self/schedstat");
        return long.Parse(stat.AsSpan(0, stat.IndexOf(' ')), CultureInfo.InvariantCulture) / 1e9;
    }

    [GlobalCleanup]
    public void Cleanup() =>
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// {_frames} frames: {_threadCpuSeconds * 1e6 / _frames:F0} µs CPU per frame on the waiting thread, {_processCpu.TotalMilliseconds * 1000 / _frames:F0} µs in the whole process, worst frame {_worst * 1000:F2} ms off the pace"));
}
