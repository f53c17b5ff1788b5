/*
 * Defines one process-wide meter, its per-frame instruments and the collector's observed figures.
 * FrameProfile gathers stopwatch ticks during a step, converts them with the helper here and
 * records most of them when the step ends. Several records there are guarded by the instrument's
 * Enabled flag, so their sums are skipped when nobody listens.
 */
using System.Diagnostics.Metrics;

namespace Engine;

/// <summary>
/// The engine's figures as <see cref="System.Diagnostics.Metrics"/> instruments of the meter
/// "Shoal", so <c>dotnet-counters monitor --counters Shoal -p PID</c> (or any metrics listener)
/// reads a running game. Per-frame figures are histograms (a listener shows their percentiles);
/// the collector's are observed only when a listener asks. With nobody listening a record is a
/// flag test.
/// </summary>
public static class EngineMetrics
{
    public const string MeterName = "Shoal";

    /// <summary>
    /// Must stay above the instruments: static fields initialise in textual order, and a null meter
    /// would make type initialisation throw.
    /// </summary>
    private static readonly Meter Meter = new(MeterName);

    /// <summary>
    /// Recorded when the next frame begins, as only then is the length known, so the first frame
    /// yields no value until the second starts.
    /// </summary>
    internal static readonly Histogram<double> FrameTime = Meter.CreateHistogram<double>("shoal.frame.time", "ms", "real time from a frame's start to the next one's");
    internal static readonly Histogram<double> FrameWork = Meter.CreateHistogram<double>("shoal.frame.work", "ms", "time a frame's step took (the rest of the frame the pacer sleeps)");
    internal static readonly Histogram<double> Update = Meter.CreateHistogram<double>("shoal.frame.update", "ms", "first-frame calls, frame ticks, routines, after-update systems and late ticks");
    internal static readonly Histogram<double> Physics = Meter.CreateHistogram<double>("shoal.frame.physics", "ms", "the fixed steps of a frame: physics ticks and the physics engine");
    /// <summary>
    /// Summed from AddAnimationTime rather than taken from a phase, so it can overlap the phase
    /// figures; don't add them together.
    /// </summary>
    internal static readonly Histogram<double> Animation = Meter.CreateHistogram<double>("shoal.frame.animation", "ms", "animators and particle systems");
    internal static readonly Histogram<double> Scripts = Meter.CreateHistogram<double>("shoal.frame.scripts", "ms", "calls from the engine into Lua, wherever in the frame they ran");
    internal static readonly Histogram<double> Render = Meter.CreateHistogram<double>("shoal.frame.render", "ms", "drawing the frame");
    internal static readonly Histogram<long> DrawCalls = Meter.CreateHistogram<long>("shoal.frame.draw_calls", "{call}", "draw calls the renderer issued for a frame");
    /// <summary>
    /// The difference between two per-thread allocation counters read at the step's start and end,
    /// so allocations between steps are left out.
    /// </summary>
    internal static readonly Histogram<long> Allocated = Meter.CreateHistogram<long>("shoal.frame.allocated", "By", "managed memory the main thread allocated during a frame");
    internal static readonly Counter<long> ScriptCalls = Meter.CreateCounter<long>("shoal.script.calls", "{call}", "calls from the engine into Lua");

    static EngineMetrics()
    {
        // These callbacks return running totals since the process started; the listener works out
        // rates from successive readings.
        Meter.CreateObservableCounter("shoal.gc.collections", static () => (long)GC.CollectionCount(0), "{collection}", "garbage collections of any generation (a gen 1 or 2 one counts gen 0 too)");
        Meter.CreateObservableCounter("shoal.gc.gen2_collections", static () => (long)GC.CollectionCount(2), "{collection}", "full garbage collections");
        Meter.CreateObservableCounter("shoal.gc.pause_time", static () => GC.GetTotalPauseDuration().TotalMilliseconds, "ms", "time the collector held the game's threads");
        Meter.CreateObservableGauge("shoal.gc.heap_size", static () => GC.GetGCMemoryInfo().HeapSizeBytes, "By", "managed heap after the last collection");
    }

    /// <summary>
    /// Multiplying by a double first keeps fractions and avoids long overflow: 25,000 ticks at
    /// 10,000,000 a second give 2.5.
    /// </summary>
    internal static double Milliseconds(long ticks) => ticks * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
}
