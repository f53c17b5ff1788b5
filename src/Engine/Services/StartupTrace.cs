using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>
/// Where the start-up's time goes: with the environment variable <see cref="Variable"/> set (to
/// anything but "0"), each <see cref="Mark"/> is kept with the time since the process started and
/// the marks are logged together at <see cref="Finish"/>, with the methods the JIT compiled in between. Unset, a mark costs one check.
/// </summary>
public static class StartupTrace
{
    public const string Variable = "SHOAL_STARTUP_TRACE";

    private static readonly bool Enabled = Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } v && v != "0";
    private static readonly List<(string Step, long Ticks, long Jitted, TimeSpan JitTime)> Marks = [];
    private static readonly object Gate = new();
    private static bool s_finished;

    /// <summary>True while marks are kept (tracing on, not finished yet).</summary>
    public static bool Active => Enabled && !s_finished;

    /// <summary>Notes that <paramref name="step"/> has just ended (any thread).</summary>
    public static void Mark(string step)
    {
        if (!Enabled) return;
        long now = Stopwatch.GetTimestamp();
        lock (Gate)
        {
            if (!s_finished) Marks.Add((step, now, System.Runtime.JitInfo.GetCompiledMethodCount(), System.Runtime.JitInfo.GetCompilationTime()));
        }
    }

    /// <summary>Logs the marks, each as ms since the process started and ms since the previous mark; later calls do nothing.</summary>
    public static void Finish()
    {
        if (!Enabled) return;
        (string Step, long Ticks, long Jitted, TimeSpan JitTime)[] marks;
        lock (Gate)
        {
            if (s_finished) return;
            s_finished = true;
            marks = [.. Marks];
        }
        long now = Stopwatch.GetTimestamp();
        double sinceStart = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        double previous = 0, previousJit = 0;
        long previousJitted = 0;
        foreach ((string step, long ticks, long jitted, TimeSpan jitTime) in marks)
        {
            double at = sinceStart - Stopwatch.GetElapsedTime(ticks, now).TotalMilliseconds;
            double jit = jitTime.TotalMilliseconds;
            Log.Info(string.Create(CultureInfo.InvariantCulture,
                $"start-up: {at,6:F1} ms (+{at - previous,5:F1}; jit +{jitted - previousJitted,4} methods, +{jit - previousJit,5:F1} ms) {step}"));
            (previous, previousJit, previousJitted) = (at, jit, jitted);
        }
    }
}
