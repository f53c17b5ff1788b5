using System.Diagnostics;

namespace Engine;

/// <summary>
/// Where a runtime's frames go: the time of each <see cref="FramePhase"/>, of script calls and
/// animation, and the draw calls. Each frame's figures go to <see cref="EngineMetrics"/>, to the
/// trace when one is recording, and into the last second's split (<see cref="LastSecond"/>) that
/// the frame read-out shows, with the script functions that cost most. Nothing here allocates per
/// frame. Used on the runtime's thread.
/// </summary>
public sealed class FrameProfile
{
    public const int ShownFunctions = 3;

    private static readonly long Second = Stopwatch.Frequency;

    private readonly long[] _phases = new long[FramePhases.Count];
    private readonly long[] _secondPhases = new long[FramePhases.Count];
    private readonly List<ProfiledFunction> _counted = [];
    private long _frameStart, _stepEnd, _scripts, _animation, _allocatedAtStart;
    private int _drawCalls, _frame;
    private long _secondStart, _secondFrames, _secondWork, _secondScripts, _secondAnimation, _secondDrawCalls;
    private int _functionWatchers;

    /// <summary>The split of the last whole second; renewed once a second.</summary>
    public FrameSplit LastSecond { get; } = new();

    /// <summary>True while script functions are being timed (a trace records or a read-out shows them).</summary>
    public bool SamplesScripts => _functionWatchers > 0 || TraceRecorder.IsRecording;

    /// <summary>Raised when <see cref="SamplesScripts"/> may have changed because a watcher came or went.</summary>
    public event Action? SamplingChanged;

    /// <summary>A read-out wants the costliest script functions (pair with <see cref="UnwatchFunctions"/>).</summary>
    public void WatchFunctions()
    {
        _functionWatchers++;
        SamplingChanged?.Invoke();
    }

    public void UnwatchFunctions()
    {
        if (_functionWatchers == 0) return;
        _functionWatchers--;
        SamplingChanged?.Invoke();
    }

    /// <summary>Time the script host spent in one outermost call into the scripts.</summary>
    public void AddScriptTime(long ticks) => _scripts += ticks;

    /// <summary>Time one script function cost (its own, sampled), for the costliest functions.</summary>
    public void AddFunctionTime(ProfiledFunction function, long ticks)
    {
        if (!function.Counted)
        {
            function.Counted = true;
            _counted.Add(function);
        }
        function.SecondTicks += ticks;
    }

    public void AddAnimationTime(long ticks) => _animation += ticks;

    public void AddDrawCalls(int count) => _drawCalls += count;

    /// <summary>A frame's step begins; returns the timestamp its first phase starts at.</summary>
    internal long BeginFrame(int frame)
    {
        long now = Stopwatch.GetTimestamp();
        if (_frameStart != 0)
        {
            EngineMetrics.FrameTime.Record(EngineMetrics.Milliseconds(now - _frameStart));
            if (TraceRecorder.Current is { } trace) WriteFrame(trace, now);
        }
        if (_secondStart == 0) _secondStart = now;
        _frame = frame;
        _frameStart = now;
        _scripts = _animation = 0;
        _drawCalls = 0;
        Array.Clear(_phases);
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        return now;
    }

    /// <summary>A phase that began at <paramref name="start"/> ends now; returns now, where the next begins.</summary>
    internal long EndPhase(FramePhase phase, long start)
    {
        long now = Stopwatch.GetTimestamp();
        _phases[(int)phase] += now - start;
        TraceRecorder.Current?.Complete(FramePhases.Names[(int)phase], "engine", start, now);
        return now;
    }

    /// <summary>The step ended at <paramref name="end"/> (the last phase's end).</summary>
    internal void EndFrame(long end)
    {
        _stepEnd = end;
        long work = end - _frameStart;
        if (EngineMetrics.FrameWork.Enabled) EngineMetrics.FrameWork.Record(EngineMetrics.Milliseconds(work));
        if (EngineMetrics.Update.Enabled)
        {
            long update = _phases[(int)FramePhase.Update] + _phases[(int)FramePhase.Routines] + _phases[(int)FramePhase.AfterUpdate] + _phases[(int)FramePhase.LateUpdate];
            EngineMetrics.Update.Record(EngineMetrics.Milliseconds(update));
        }
        if (EngineMetrics.Physics.Enabled) EngineMetrics.Physics.Record(EngineMetrics.Milliseconds(_phases[(int)FramePhase.Physics]));
        if (EngineMetrics.Animation.Enabled) EngineMetrics.Animation.Record(EngineMetrics.Milliseconds(_animation));
        if (EngineMetrics.Scripts.Enabled) EngineMetrics.Scripts.Record(EngineMetrics.Milliseconds(_scripts));
        if (EngineMetrics.Render.Enabled) EngineMetrics.Render.Record(EngineMetrics.Milliseconds(_phases[(int)FramePhase.Render]));
        EngineMetrics.DrawCalls.Record(_drawCalls);
        if (EngineMetrics.Allocated.Enabled) EngineMetrics.Allocated.Record(GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart);

        for (int i = 0; i < _phases.Length; i++) _secondPhases[i] += _phases[i];
        _secondFrames++;
        _secondWork += work;
        _secondScripts += _scripts;
        _secondAnimation += _animation;
        _secondDrawCalls += _drawCalls;
        if (end - _secondStart >= Second) CloseSecond(end);
    }

    /// <summary>Writes the last frame's span into the trace (the next frame's start closes the others).</summary>
    public void FinishTraceFrame()
    {
        if (_frameStart != 0 && TraceRecorder.Current is { } trace) WriteFrame(trace, Stopwatch.GetTimestamp());
    }

    private void WriteFrame(TraceRecorder trace, long now)
    {
        // a frame is its step and the time until the next step: the pacer's wait and the host's own work
        if (_stepEnd > _frameStart && now > _stepEnd) trace.Complete("between steps", "engine", _stepEnd, now);
        trace.Complete("frame", "frame", _frameStart, now, TraceArg.Of("frame", _frame), TraceArg.Of("work_ms", EngineMetrics.Milliseconds(_stepEnd - _frameStart)));
        trace.Counter("frame", _frameStart, TraceArg.Of("frame_ms", EngineMetrics.Milliseconds(now - _frameStart)),
            TraceArg.Of("scripts_ms", EngineMetrics.Milliseconds(_scripts)), TraceArg.Of("draw_calls", _drawCalls));
    }

    private void CloseSecond(long now)
    {
        FrameSplit s = LastSecond;
        double frames = Math.Max(1, _secondFrames);
        s.FrameMs = EngineMetrics.Milliseconds(now - _secondStart) / frames;
        s.WorkMs = EngineMetrics.Milliseconds(_secondWork) / frames;
        for (int i = 0; i < _secondPhases.Length; i++) s.PhaseMs[i] = EngineMetrics.Milliseconds(_secondPhases[i]) / frames;
        s.ScriptsMs = EngineMetrics.Milliseconds(_secondScripts) / frames;
        s.AnimationMs = EngineMetrics.Milliseconds(_secondAnimation) / frames;
        s.DrawCalls = _secondDrawCalls / frames;
        s.Frames = (int)_secondFrames;
        PickCostliest(s, frames);
        s.Serial++;

        Array.Clear(_secondPhases);
        _secondStart = now;
        _secondFrames = _secondWork = _secondScripts = _secondAnimation = _secondDrawCalls = 0;
    }

    private void PickCostliest(FrameSplit s, double frames)
    {
        Array.Clear(s.Functions);
        Array.Clear(s.FunctionMs);
        foreach (ProfiledFunction f in _counted)
        {
            double ms = EngineMetrics.Milliseconds(f.SecondTicks) / frames;
            for (int i = 0; i < ShownFunctions; i++)
            {
                if (s.Functions[i] is not null && s.FunctionMs[i] >= ms) continue;
                // shift the rest down and take this place
                for (int j = ShownFunctions - 1; j > i; j--)
                {
                    s.Functions[j] = s.Functions[j - 1];
                    s.FunctionMs[j] = s.FunctionMs[j - 1];
                }
                s.Functions[i] = f;
                s.FunctionMs[i] = ms;
                break;
            }
            f.SecondTicks = 0;
            f.Counted = false;
        }
        _counted.Clear();
    }
}

/// <summary>The average frame of one second: its length, its phases and the script functions that cost most.</summary>
public sealed class FrameSplit
{
    /// <summary>Renewed each second; a read-out redraws its text when this changes.</summary>
    public int Serial { get; internal set; }
    public int Frames { get; internal set; }
    public double FrameMs { get; internal set; }
    public double WorkMs { get; internal set; }
    /// <summary>Milliseconds of each <see cref="FramePhase"/> a frame.</summary>
    public double[] PhaseMs { get; } = new double[FramePhases.Count];
    public double ScriptsMs { get; internal set; }
    public double AnimationMs { get; internal set; }
    public double DrawCalls { get; internal set; }
    /// <summary>The costliest script functions (their own time, sampled), costliest first; null where fewer ran.</summary>
    public ProfiledFunction?[] Functions { get; } = new ProfiledFunction?[FrameProfile.ShownFunctions];
    public double[] FunctionMs { get; } = new double[FrameProfile.ShownFunctions];

    public static string PhaseName(FramePhase phase) => FramePhases.Names[(int)phase];
}
