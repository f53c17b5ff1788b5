/*
 * Starts the client as a separate headless process and judges it by what it leaves behind: exit
 * code, log, trace file and meter readings. xUnit creates a new instance for each test, so each
 * run has its own temporary folder, made in the constructor and deleted in Dispose. Start launches
 * the client with shared arguments, and ReadShared polls its log where a test must act while the
 * game is still running. Finished traces are read through Events, Str and Dur.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Desktop.Tests.Diagnostics;

/// <summary>The real client profiled: <c>--profile</c> traces, and dotnet-counters reading the meter of a running game.</summary>
public sealed partial class ProfileRunTests : IDisposable
{
    /// <summary>
    /// The random GUID keeps runs apart, so a log or trace left by another run can't satisfy a
    /// check.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-profile-" + Guid.NewGuid().ToString("N"));

    public ProfileRunTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string LogFile => Path.Combine(_dir, "run.log");

    /// <summary>
    /// Launches the client with the shared options first and the test's own arguments last. The
    /// caller owns the returned process and must dispose it; disposing does not stop a client that
    /// is still running.
    /// </summary>
    private Process Start(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // nothing listens on port 1: the update check fails at once and the game starts with what it has
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--headless", "--persistent", Path.Combine(_dir, "persistent"), "--log", LogFile,
                     "--update-endpoint", "http://127.0.0.1:1", .. args])
            start.ArgumentList.Add(a);
        Process p = Process.Start(start)!;
        // Both redirected pipes are drained in the background and the text is dropped. Without
        // this the client could block once a pipe's buffer is full, and WaitForExit would time
        // out.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return p;
    }

    /// <summary>
    /// Parses the whole trace as one JSON array, so a file cut off before its closing bracket
    /// throws here and fails the test.
    /// </summary>
    private static JsonElement[] Events(string file) => [.. JsonDocument.Parse(File.ReadAllText(file)).RootElement.EnumerateArray()];

    /// <summary>
    /// Gives null when the event lacks the property, which lets the filters run over events of
    /// different shapes.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out JsonElement v) ? v.GetString() : null;

    /// <summary>
    /// The trace gives durations in microseconds, so callers divide their sums by 1000 to compare
    /// in milliseconds. An event without "dur" throws.
    /// </summary>
    private static double Dur(JsonElement e) => e.GetProperty("dur").GetDouble();

    [Fact]
    public void A_profile_of_300_frames_of_the_school_scene_holds_every_frame_its_phases_script_calls_samples_and_loads()
    {
        string trace = Path.Combine(_dir, "f.json");
        using (Process client = Start("--scene", "school", "--frames", "300", "--profile", trace))
        {
            Assert.True(client.WaitForExit(120_000), "the client did not finish");
            Assert.Equal(0, client.ExitCode);
        }
        string log = File.ReadAllText(LogFile);
        // The pacer's own measurement, taken from the log, is the independent clock the trace is
        // compared with below.
        Match summary = PacerLine().Match(log);
        Assert.True(summary.Success, log);
        double measuredMs = double.Parse(summary.Groups[1].Value, CultureInfo.InvariantCulture);

        JsonElement[] events = Events(trace);
        JsonElement[] frames = [.. events.Where(e => Str(e, "name") == "frame" && Str(e, "ph") == "X")];
        Assert.Equal(300, frames.Length);
        // Checks numbering and order as well as the count: a trace that skipped frame 7 and ran on
        // to 301 would still hold 300 frames but fail here.
        Assert.Equal(Enumerable.Range(1, 300), frames.Select(f => f.GetProperty("args").GetProperty("frame").GetInt32()));
        // a frame lasts until the next one starts: frames 1 to 299 against the pacer's own clock
        double traced = frames.Take(299).Sum(f => Dur(f)) / 1000;
        // Ten percent either way: if the pacer measured 5000 ms, the traced sum must lie between
        // 4500 and 5500.
        Assert.InRange(traced, measuredMs * 0.9, measuredMs * 1.1);
        // and the phases of the step with the time between steps make up each frame
        double phases = events.Where(e => Str(e, "cat") == "engine").Sum(Dur) / 1000;
        double all = frames.Sum(f => Dur(f)) / 1000;
        // A phase left out of the trace or counted twice would push this sum away from the frame
        // total, which here includes frame 300.
        Assert.InRange(phases, all * 0.9, all * 1.1);

        // Checked before the scene's script events, so a scene that opened too late fails with the
        // log instead of with a bare missing-event error.
        Assert.True(log.Contains("scene \"school\" loaded", StringComparison.Ordinal), "the school scene did not open within the 300 frames: " + log);
        JsonElement update = events.First(e => Str(e, "cat") == "lua" && Str(e, "name") == "schoolScene.onUpdate");
        Assert.EndsWith("lua/schoolScene.lua", update.GetProperty("args").GetProperty("file").GetString());
        Assert.True(update.GetProperty("args").GetProperty("line").GetInt32() > 0);
        Assert.Contains(events, e => Str(e, "cat") == "lua" && Str(e, "name") == "luaMain.onUpdate");
        Assert.Contains(events, e => Str(e, "cat") == "lua sample" && Str(e, "name")!.StartsWith("schoolScene.", StringComparison.Ordinal));
        Assert.Contains(events, e => Str(e, "cat") == "load" && Str(e, "name") == "load scene" && e.GetProperty("args").GetProperty("path").GetString() == "school");
        Assert.Contains(events, e => Str(e, "cat") == "load" && Str(e, "name") == "load module");
        // the update check's request, refused, with its start and end matched by id
        string? id = Str(events.First(e => Str(e, "cat") == "download" && Str(e, "ph") == "b"), "id");
        Assert.Contains(events, e => Str(e, "cat") == "download" && Str(e, "ph") == "e" && Str(e, "id") == id);
    }

    [Fact]
    public void A_termination_signal_ends_the_game_after_its_frame_with_the_trace_complete()
    {
        // No --frames limit is given, so the signal is what has to end this run.
        string trace = Path.Combine(_dir, "interrupted.json");
        using Process client = Start("--profile", trace);
        // a loaded machine may take a while to boot the game
        for (int i = 0; i < 1200 && !ReadShared(LogFile).Contains("first frame with the scripts running", StringComparison.Ordinal); i++) Thread.Sleep(100);
        // SIGTERM, which the client treats as Ctrl+C's SIGINT: a shell starts its background jobs (as
        // ./test.sh starts the suites) with SIGINT ignored, and the client inherits that
        using (Process signal = Process.Start("kill", ["-TERM", client.Id.ToString(CultureInfo.InvariantCulture)]))
        {
            signal.WaitForExit();
            // A zero exit from kill shows the signal was sent, so a later timeout points to the
            // client.
            Assert.Equal(0, signal.ExitCode);
        }
        Assert.True(client.WaitForExit(60_000), "the client did not stop on SIGTERM: " + ReadShared(LogFile));
        Assert.Equal(0, client.ExitCode);
        Assert.Contains("profile written to", File.ReadAllText(LogFile));
        // a whole JSON document: the array was closed
        Assert.Contains(Events(trace), e => Str(e, "name") == "frame");
    }

    [Fact]
    public void A_profile_that_cannot_be_written_is_refused_before_the_game_starts()
    {
        // The parent folder is never created, so the trace file cannot be opened.
        string trace = Path.Combine(_dir, "no-such-folder", "f.json");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--headless", "--persistent", Path.Combine(_dir, "persistent"), "--frames", "3", "--profile", trace])
            start.ArgumentList.Add(a);
        using Process client = Process.Start(start)!;
        client.StandardOutput.ReadToEndAsync();
        // Reads to the end of standard error, which returns once the client closes it, while
        // standard output drains in the background. The process is started directly because Start
        // would discard the error text this test checks.
        string error = client.StandardError.ReadToEnd();
        Assert.True(client.WaitForExit(60_000));
        // Exit code 2 sets a refused option apart from a run that ended normally.
        Assert.Equal(2, client.ExitCode);
        Assert.Contains($"shoal: --profile: {trace} cannot be written", error);
    }

    [Fact]
    public async Task Dotnet_counters_reads_the_Shoal_meter_of_a_running_client()
    {
        using Process client = Start("--scene", "school", "--frames", "2000");
        try
        {
            // Up to 1200 waits of 100 ms, about two minutes, before the counters attach. If the
            // line never appears the loop just ends and the later checks fail.
            for (int i = 0; i < 1200 && !ReadShared(LogFile).Contains("first frame with the scripts running", StringComparison.Ordinal); i++) await Task.Delay(100);
            string output = Path.Combine(_dir, "counters.json");
            // dotnet looks for the local tool manifest from the working directory upwards, so the
            // command has to start inside the repository.
            var start = new ProcessStartInfo("dotnet") { WorkingDirectory = RepositoryRoot(), RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (string a in (string[])["dotnet-counters", "collect", "--counters", "Shoal", "-p", client.Id.ToString(CultureInfo.InvariantCulture),
                         "--format", "json", "-o", output, "--duration", "00:00:00:04"])
                start.ArgumentList.Add(a);
            using Process counters = Process.Start(start)!;
            Task<string> said = counters.StandardOutput.ReadToEndAsync();
            Task<string> failed = counters.StandardError.ReadToEndAsync();
            // Collection itself is asked to last four seconds; a tool that hangs is abandoned
            // after 60 with a cancellation exception.
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(60));
            await counters.WaitForExitAsync(patience.Token);
            string told = await said + await failed;
            Assert.True(counters.ExitCode == 0, $"dotnet-counters (restored by ./test.sh with `dotnet tool restore`) failed: {told}");

            JsonElement[] readings = [.. JsonDocument.Parse(await File.ReadAllTextAsync(output)).RootElement.GetProperty("Events").EnumerateArray()];
            Assert.All(readings, r => Assert.Equal("Shoal", r.GetProperty("provider").GetString()));
            string[] names = [.. readings.Select(r => r.GetProperty("name").GetString()!).Distinct()];
            foreach (string expected in (string[])["shoal.frame.time (ms)", "shoal.frame.work (ms)", "shoal.frame.update (ms)", "shoal.frame.physics (ms)",
                         "shoal.frame.animation (ms)", "shoal.frame.scripts (ms)", "shoal.frame.render (ms)", "shoal.frame.draw_calls ({call})", "shoal.gc.heap_size (By)"])
                Assert.Contains(expected, names);
            // the game paces itself at its frame rate: the median frame is a slot of it, give or take a busy machine
            double median = readings.Where(r => r.GetProperty("name").GetString() == "shoal.frame.time (ms)" && r.GetProperty("tags").GetString() == "Percentile=50")
                .Select(r => r.GetProperty("value").GetDouble()).Last();
            // Last took the most recent median, so slow frames from start-up weigh less. The range
            // is wide to tolerate loaded machines.
            Assert.InRange(median, 5, 200);
            Assert.Contains(readings, r => r.GetProperty("name").GetString() == "shoal.frame.scripts (ms)" && r.GetProperty("value").GetDouble() > 0);
        }
        finally
        {
            // The client may still have many of its 2000 frames to run, and it would outlive the
            // test if an assertion failed first.
            if (!client.HasExited) client.Kill();
        }
    }

    private static string ReadShared(string file)
    {
        // A client that has just started may not have created its log yet; empty text lets the
        // polling loops carry on.
        if (!File.Exists(file)) return "";
        // FileShare.ReadWrite is needed because the client still holds the log open for writing; a
        // plain File.ReadAllText can be refused on Windows.
        using var reader = new StreamReader(new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        return reader.ReadToEnd();
    }

    private static string RepositoryRoot()
    {
        // Five steps up from the folder holding shoal.dll pass CONFIG, bin, Desktop and src and
        // end at the root. A different build output layout would break this count.
        string client = HeadlessRunTests.ClientPath();
        // src/Desktop/bin/CONFIG/TFM/shoal.dll
        return Path.GetFullPath(Path.Combine(Path.GetDirectoryName(client)!, "..", "..", "..", "..", ".."));
    }

    /// <summary>
    /// Group 1 captures the number alone, such as 5012.3, with a dot as decimal separator, which is
    /// why it is parsed with the invariant culture.
    /// </summary>
    [GeneratedRegex(@"the pacer measured ([0-9.]+) ms")]
    private static partial Regex PacerLine();
}
