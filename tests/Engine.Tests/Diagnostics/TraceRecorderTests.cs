/*
 * Records traces into a temporary file and reads them back as JSON trace events. The tests cover
 * the nesting of frames, phases and loads, reading the file while recording goes on, and the
 * pauses of the garbage collector. Only one recorder can be active in the process, so each test
 * disposes its own before it ends. Times in the file are in microseconds.
 */
using System.Text.Json;

namespace Engine.Tests.Diagnostics;

/// <summary>The trace of <c>--profile</c>: one per process, so these run alone.</summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class TraceRecorderTests : IDisposable
{
    /// <summary>
    /// A fresh name for each test instance, so no test reads a trace left by another.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), $"shoal-trace-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(_file);

    private sealed class Slow : Component
    {
        protected internal override void Update() => Thread.Sleep(2);
    }

    private static JsonElement[] Events(string json) => [.. JsonDocument.Parse(json).RootElement.EnumerateArray()];

    /// <summary>
    /// Gives null when the property is absent, so filters can run over events that lack it.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? v.GetString() : null;

    private static double Ts(JsonElement e) => e.GetProperty("ts").GetDouble();

    private static double End(JsonElement e) => Ts(e) + e.GetProperty("dur").GetDouble();

    [Fact]
    public void Frames_follow_each_other_and_their_phases_systems_and_loads_lie_inside_them()
    {
        var runtime = new Runtime();
        new Node("slow").AddComponent<Slow>();
        runtime.GetSystem<TweenSystem>();
        using (TraceRecorder trace = TraceRecorder.Start(_file))
        {
            for (int i = 0; i < 6; i++)
            {
                runtime.Step(0.02f);
                if (i == 2)
                {
                    // The span ends when the thread's function returns, after the sleep. Join then
                    // makes sure it is recorded before the trace closes.
                    var loader = new Thread(() => { using var span = TraceSpan.Begin("load", "load bundle", "ui.bundle"); Thread.Sleep(1); });
                    loader.Start();
                    loader.Join();
                }
                // Time spent outside Step, which must appear as the "between steps" span.
                Thread.Sleep(3);
            }
            // A frame lasts until the next one begins. The sixth has no successor, so it is closed
            // by hand while the recorder is still there.
            runtime.Profile.FinishTraceFrame();
        }

        JsonElement[] events = Events(File.ReadAllText(_file));
        JsonElement[] frames = [.. events.Where(e => Str(e, "name") == "frame" && Str(e, "ph") == "X")];
        Assert.Equal(6, frames.Length);
        // Each frame must end where the next starts, within a hundredth of a microsecond.
        for (int i = 0; i + 1 < frames.Length; i++) Assert.Equal(End(frames[i]), Ts(frames[i + 1]), 0.01);
        foreach (JsonElement frame in frames)
        {
            // Events are matched to a frame by time alone, with a small allowance for rounding at
            // both edges.
            JsonElement[] inside = [.. events.Where(e => Str(e, "cat") == "engine" && Ts(e) >= Ts(frame) - 0.01 && End(e) <= End(frame) + 0.01)];
            // every phase of the step and the time between steps: together the whole frame
            Assert.Equal(["input", "physics", "update", "routines", "after update", "late update", "render", "end of frame", "between steps"], inside.Select(e => Str(e, "name")));
            Assert.Equal(frame.GetProperty("dur").GetDouble(), inside.Sum(e => e.GetProperty("dur").GetDouble()), 0.05);
            JsonElement update = inside[2];
            // The Slow component sleeps 2 ms, which is 2000 microseconds.
            Assert.True(update.GetProperty("dur").GetDouble() >= 2000);
        }
        Assert.Contains(events, e => Str(e, "cat") == "system" && Str(e, "name") == "TweenSystem");
        JsonElement load = Assert.Single(events, e => Str(e, "cat") == "load");
        Assert.Equal("ui.bundle", load.GetProperty("args").GetProperty("path").GetString());
        int worker = load.GetProperty("tid").GetInt32();
        Assert.NotEqual(frames[0].GetProperty("tid").GetInt32(), worker);
        // An event of kind M is metadata. It names the loader's thread, so its track is labelled.
        Assert.Contains(events, e => Str(e, "ph") == "M" && Str(e, "name") == "thread_name" && e.GetProperty("tid").GetInt32() == worker);
        Assert.Contains(events, e => Str(e, "ph") == "C" && Str(e, "name") == "frame");
        Assert.Null(TraceRecorder.Current);
    }

    [Fact]
    public void What_was_flushed_opens_before_the_recording_ends_and_one_recording_at_a_time()
    {
        TraceRecorder trace = TraceRecorder.Start(_file);
        try
        {
            Assert.Throws<InvalidOperationException>(() => TraceRecorder.Start(_file + ".other"));
            // The quotes and the line break must be escaped, or parsing the file would fail.
            for (int i = 0; i < 2000; i++) trace.Complete("step", "test", i, i + 1, TraceArg.Of("text", "with \"quotes\" and \n"));
            trace.Flush();
            string written = Written();
            // the format lets the closing bracket be missing, as after a crash
            Assert.Equal(2000, Events(written + "]").Count(e => Str(e, "name") == "step"));
        }
        finally
        {
            // Runs even if an assertion fails, because a recorder left open would make later
            // starts throw.
            trace.Dispose();
        }
        Assert.Equal(2000, Events(File.ReadAllText(_file)).Count(e => Str(e, "name") == "step"));
        // A start that fails must leave no current recorder behind, which the next line checks.
        Assert.Throws<DirectoryNotFoundException>(() => TraceRecorder.Start(Path.Combine(_file + ".missing", "t.json")));
        Assert.Null(TraceRecorder.Current);
    }

    private string Written()
    {
        // The recorder still has the file open for writing, so the reader must allow sharing with
        // a writer.
        using var reader = new StreamReader(new FileStream(_file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    [Fact]
    public void Garbage_collection_pauses_are_spans_of_their_own_track()
    {
        using (TraceRecorder trace = TraceRecorder.Start(_file))
        {
            // the runtime hands its events over a little later
            for (int i = 0; i < 100 && !Written().Contains("GC pause", StringComparison.Ordinal); i++)
            {
                // A forced, blocking collection of generation 2 causes a pause whose generation is
                // known. With 50 ms a try the loop gives up after about five seconds.
                GC.Collect(2, GCCollectionMode.Forced, blocking: true);
                Thread.Sleep(50);
                // Written reads the file itself, so the event must be flushed before the loop's
                // condition can see it.
                trace.Flush();
            }
        }
        JsonElement pause = Events(File.ReadAllText(_file)).First(e => Str(e, "name") == "GC pause");
        Assert.Equal(TraceRecorder.GcTrack, pause.GetProperty("tid").GetInt32());
        Assert.True(pause.GetProperty("dur").GetDouble() > 0);
        Assert.Equal(2, pause.GetProperty("args").GetProperty("generation").GetDouble());
    }
}
