/*
 * Runs the real client as a child process against a private copy of the content folder and edits
 * that copy while it runs. The only channel back from the client is its log file: after each edit
 * the test polls the log for the line that reports the outcome. The edits go in sequence through a
 * script, the open scene and a bundle's source, and each kind gets one broken save and one valid
 * save. The client ends by itself after a fixed number of frames, and its exit code and leftover
 * error lines are checked last.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The client run with --watch on a content source: edits to a script and to the open scene reload in place.</summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test instance its own folder, which holds the content copy, the
    /// persistent data and the log. Nothing exists on disk until the first Copy, so Dispose has to
    /// check for it.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static bool WaitFor(string log, string text, TimeSpan limit)
    {
        // The whole log is searched on every poll, so a text only proves a new event if it wasn't
        // logged before; each wait below therefore looks for a different message. Running out of
        // time gives false, not an exception.
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            if (File.Exists(log) && Read(log).Contains(text, StringComparison.Ordinal)) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    private static string Read(string log)
    {
        // The client may still hold the log open for writing, so the share mode has to allow a
        // writer; a plain read that shares only reading would fail on Windows.
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_saved_script_scene_and_bundle_source_reload_in_the_running_client_and_broken_ones_keep_the_last_good_version()
    {
        string client = HeadlessRunTests.ClientPath();
        string source = Path.Combine(_dir, "content");
        Copy(Path.Combine(new FileInfo(client).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "content"), source);
        string log = Path.Combine(_dir, "run.log");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[client, "--headless", "--persistent", Path.Combine(_dir, "p"), "--log", log, "--frames", "900",
                     "--update-endpoint", "http://127.0.0.1:1", "--scene", "school", "--watch", source])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both redirected pipes are drained in the background, because a child blocks once a pipe
        // nobody reads is full.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(WaitFor(log, "scene \"school\" loaded", TimeSpan.FromSeconds(20)), "the scene never opened:\n" + Read(log));

            string events = Path.Combine(source, "lua", "gameEvents.lua");
            string good = File.ReadAllText(events);
            File.WriteAllText(events, "print('gameEvents edited')\n" + good);
            Assert.True(WaitFor(log, "script \"gameEvents\" reloaded", TimeSpan.FromSeconds(5)), Read(log));
            Assert.Contains("gameEvents edited", Read(log));

            // The table is never closed, so this is a Lua syntax error.
            File.WriteAllText(events, "gameEvents = {\n");
            Assert.True(WaitFor(log, "script \"gameEvents\" not reloaded, the last good version runs on", TimeSpan.FromSeconds(5)), Read(log));

            string school = Path.Combine(source, "scenes", "school.scene.json");
            string scene = File.ReadAllText(school);
            File.WriteAllText(school, scene.Replace("\"type\": \"Camera\"", "\"type\": \"Kamera\""));
            Assert.True(WaitFor(log, "unknown component \"Kamera\"", TimeSpan.FromSeconds(5)), Read(log));
            // Built from the text read before the first edit, so this one save both restores the
            // Camera and moves the position.
            File.WriteAllText(school, scene.Replace("\"position\": [0, -6, 0]", "\"position\": [0, -7, 0]"));
            Assert.True(WaitFor(log, "scene \"school\" reloaded", TimeSpan.FromSeconds(5)), Read(log));

            string material = Path.Combine(source, "bundles", "models", "school_seabed.material.json");
            // Here the colour is a name; the valid save below gives three numbers.
            File.WriteAllText(material, """{ "Color": "sand" }""");
            Assert.True(WaitFor(log, "bundle \"models\" not rebuilt, the last good version stays", TimeSpan.FromSeconds(5)), Read(log));
            File.WriteAllText(material, """{ "Color": [0.6, 0.55, 0.4] }""");
            Assert.True(WaitFor(log, "bundle \"models\" rebuilt; 1 open scene(s) reloaded", TimeSpan.FromSeconds(5)), Read(log));

            // The 900 frames must outlast all the edits above, since a client that has quit can't
            // log a reload.
            Assert.True(p.WaitForExit(60_000), "the client did not finish");
            Assert.Equal(0, p.ExitCode);
            // The broken saves log errors on purpose, so an "[E] " line is let through only if it
            // contains one of these three phrases.
            string[] unexpected = Read(log).Split('\n')
                .Where(l => l.StartsWith("[E] ", StringComparison.Ordinal) && !l.Contains("not reloaded") && !l.Contains("not rebuilt") && !l.Contains("update_control")).ToArray();
            Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));
        }
        finally
        {
            // Reached with a live client when an assertion failed early; it must be gone before
            // Dispose deletes the folder it works in.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
