/*
 * Runs five frames of known minimum cost and checks what a MeterListener receives from the
 * engine's meter. Busy spends time in the update and fixed update, Drawing in the render, so each
 * figure has a lower bound. Frame figures arrive while the frames run; the collector's figures
 * come only when the listener asks for them.
 */
using System.Collections.Concurrent;
using System.Diagnostics.Metrics;

namespace Engine.Tests.Diagnostics;

/// <summary>The meter "Shoal" read as any metrics tool reads it: through a listener. Other worlds' frames would count too, so it runs alone.</summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class EngineMetricsTests
{
    private sealed class Busy : Component
    {
        protected internal override void Update() => Thread.Sleep(3);
        protected internal override void FixedUpdate() => Thread.Sleep(1);
    }

    private sealed class Drawing : IRenderer
    {
        public void Render(Runtime runtime)
        {
            Thread.Sleep(2);
            // The renderer reports its own draw calls to the profile, and the same 7 must come
            // back for each frame.
            runtime.Profile.AddDrawCalls(7);
        }
    }

    [Fact]
    public void A_listener_reads_every_frames_figures_with_their_units_and_the_collectors_on_request()
    {
        // Measurement callbacks run on whichever thread records, hence the concurrent collections.
        var values = new ConcurrentDictionary<string, ConcurrentQueue<double>>();
        var units = new ConcurrentDictionary<string, string?>();
        using var listener = new MeterListener();
        // The hook and both callbacks are set before Start, which announces the instruments that
        // already exist. Only those enabled here deliver measurements.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name != EngineMetrics.MeterName) return;
            units[instrument.Name] = instrument.Unit;
            l.EnableMeasurementEvents(instrument);
        };
        // Long and double instruments end in the same queues, with long values widened to double.
        void Add(Instrument i, double v) => values.GetOrAdd(i.Name, _ => new()).Enqueue(v);
        listener.SetMeasurementEventCallback<double>((i, v, _, _) => Add(i, v));
        listener.SetMeasurementEventCallback<long>((i, v, _, _) => Add(i, v));
        listener.Start();

        var runtime = new Runtime { Renderer = new Drawing() };
        // The fixed step equals the frame step, so physics gets its turn within these few frames.
        runtime.Clock.FixedDeltaTime = 0.02f;
        new Node("busy").AddComponent<Busy>();
        for (int i = 0; i < 5; i++) runtime.Step(0.02f);
        // Observable instruments are polled, not pushed, so without this call the collector's
        // figures would be missing.
        listener.RecordObservableInstruments();

        // An unknown name gives an empty array, so a missing instrument shows up as a failed
        // count.
        double[] Of(string name) => values.TryGetValue(name, out var q) ? [.. q] : [];
        Assert.Equal(5, Of("shoal.frame.work").Length);
        // At least 3 ms of update and 2 ms of render lie in each frame.
        Assert.All(Of("shoal.frame.work"), ms => Assert.True(ms >= 5, $"work {ms} ms"));
        // the time from a frame's start to the next: four of them in five frames
        Assert.Equal(4, Of("shoal.frame.time").Length);
        Assert.All(Of("shoal.frame.update"), ms => Assert.True(ms >= 3, $"update {ms} ms"));
        Assert.All(Of("shoal.frame.render"), ms => Assert.True(ms >= 2, $"render {ms} ms"));
        // One frame with a fixed update of 1 ms is enough, as not every frame has to contain one.
        Assert.Contains(Of("shoal.frame.physics"), ms => ms >= 1);
        Assert.All(Of("shoal.frame.draw_calls"), n => Assert.Equal(7, n));
        Assert.Equal(5, Of("shoal.frame.animation").Length);
        Assert.Equal(5, Of("shoal.frame.scripts").Length);
        Assert.Equal(5, Of("shoal.frame.allocated").Length);
        Assert.NotEmpty(Of("shoal.gc.collections"));
        Assert.Single(Of("shoal.gc.heap_size"), b => b > 0);
        Assert.Equal("ms", units["shoal.frame.time"]);
        Assert.Equal("{call}", units["shoal.frame.draw_calls"]);
        Assert.Equal("By", units["shoal.frame.allocated"]);
    }
}
