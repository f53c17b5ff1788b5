using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>
/// What profiling costs a frame of the school scene as it ships (240 fish, scene script, physics,
/// HUD), booted from the packed content: plain frames (the baseline), frames while the F3 read-out
/// samples the scripts, frames while a metrics listener reads the meter "Shoal" (as dotnet-counters
/// does, aggregating every measurement), and frames while <c>--profile</c> records a trace to a file
/// (every phase, system, script call and sample written as it happens). Each case runs in a process
/// of its own.
/// </summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The harness never disposes a benchmark; its [GlobalCleanup] releases what it owns")]
public class ProfileRecordingBench
{
    private const int Frames = 60;
    private const float Dt = 1f / 60f;
    private const string Key = "Pr0fileB";

    private Runtime _runtime = null!;
    private string _persistent = "";
    private string _trace = "";
    private TraceRecorder? _recording;
    private System.Diagnostics.Metrics.MeterListener? _listener;
#pragma warning disable IDE0052 // a sink the listener writes, so that its work is not optimized away
    private double _sum;
#pragma warning restore IDE0052

    private void Boot()
    {
        Script.LuaEnv env = BenchContent.BootGame(Key, Dt, out _runtime, out _persistent);
        env.DoString("require('sceneFlow'):enter(2)");
        // the school gathers before anything is measured
        for (int i = 0; i < 600; i++) _runtime.Step(Dt);
        int fish = YuQun.GetInstant().yuqun.Count;
        if (fish != 240) throw new InvalidOperationException($"the school has {fish} fish, not the game's 240");
    }

    [GlobalSetup(Target = nameof(Frame))]
    public void SetupPlain() => Boot();

    [GlobalSetup(Target = nameof(FrameWithReadOut))]
    public void SetupReadOut()
    {
        Boot();
        _runtime.Profile.WatchFunctions();
    }

    [GlobalSetup(Target = nameof(FrameListened))]
    public void SetupListened()
    {
        Boot();
        _listener = new System.Diagnostics.Metrics.MeterListener
        {
            InstrumentPublished = (instrument, l) =>
            {
                if (instrument.Meter.Name == EngineMetrics.MeterName) l.EnableMeasurementEvents(instrument);
            },
        };
        _listener.SetMeasurementEventCallback<double>((_, v, _, _) => _sum += v);
        _listener.SetMeasurementEventCallback<long>((_, v, _, _) => _sum += v);
        _listener.Start();
    }

    [GlobalSetup(Target = nameof(FrameRecording))]
    public void SetupRecording()
    {
        Boot();
        _trace = Path.Combine(Path.GetTempPath(), $"shoal-bench-{Guid.NewGuid():N}.json");
        _recording = TraceRecorder.Start(_trace);
    }

    /// <summary>The runtime's profile (for runs that switch the read-out on and off).</summary>
    internal FrameProfile Profile => _runtime.Profile;

    [GlobalCleanup]
    public void Cleanup()
    {
        _listener?.Dispose();
        if (_recording is not null)
        {
            _runtime.Profile.FinishTraceFrame();
            _recording.Dispose();
            Console.WriteLine($"// trace: {new FileInfo(_trace).Length / 1024} KiB");
            File.Delete(_trace);
        }
        CLuaMgr.Instance.Dispose();
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Frames)]
    public void Frame() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameWithReadOut() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameListened() => Run();

    [Benchmark(OperationsPerInvoke = Frames)]
    public void FrameRecording() => Run();

    private void Run()
    {
        for (int i = 0; i < Frames; i++) _runtime.Step(Dt);
    }
}
