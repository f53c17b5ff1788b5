/*
 * Runs the client as a separate process on a temporary copy of the content, edits files in that
 * copy and judges the outcome from the client's log. StartWatched makes the copy and starts the
 * client; a test then saves a change and polls with WaitFor until the log answers it. The frame
 * count handed to the client bounds its run, so the edits have to land before those frames are
 * used up. Once the client has exited, ErrorLines picks out the error lines the test did not
 * provoke.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>The client run with --watch on a content source: edits to a script and to the open scene reload in place.</summary>
public sealed class LiveReloadTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so the two tests get separate content copies and
    /// separate logs.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-watch-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The folder appears only once StartWatched has copied into it, and Directory.Delete
        // throws on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static void Copy(string from, string to)
    {
        // The folder has to exist before the files go in, as File.Copy does not create it.
        // File.Copy also refuses to overwrite, so the target must be a fresh place.
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    private static bool WaitFor(string log, string text, TimeSpan limit)
    {
        // Each poll searches the whole log from its beginning, so a text that an earlier step
        // already logged matches at once. False means the limit ran out.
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
        // The client still has the log open for writing. Sharing ReadWrite lets both hold it;
        // File.ReadAllText allows other readers only and can fail on Windows while a writer is
        // there.
        using var s = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(s);
        return reader.ReadToEnd();
    }

    // the client on a copy of the shipped content, in the school scene, watching the copy
    private (Process Client, string Source, string Log) StartWatched(int frames)
    {
        string client = HeadlessRunTests.ClientPath();
        string source = Path.Combine(_dir, "content");
        // Climbs from the client's folder through five parents: for root/a/b/c/d/e/client.dll the
        // folder is e, the fifth parent is root, and root/content is copied. Moving the build
        // output to another depth breaks this.
        Copy(Path.Combine(new FileInfo(client).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "content"), source);
        string log = Path.Combine(_dir, "run.log");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The persistent folder and the log lie beside the content copy, not in it, so the
        // client's own writes fall outside the folder it watches.
        foreach (string a in (string[])[client, "--headless", "--persistent", Path.Combine(_dir, "p"), "--log", log, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
                     "--update-endpoint", "http://127.0.0.1:1", "--scene", "school", "--watch", source])
            start.ArgumentList.Add(a);
        Process p = Process.Start(start)!;
        // Both pipes are drained in the background because a redirected pipe nobody reads fills up
        // and then blocks the client in its next write.
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        return (p, source, log);
    }

    private static void Edit(string file, string from, string to)
    {
        // Replace returns the text unchanged when nothing matches, and the test would then wait
        // for a reload that no edit caused. The assertion stops it here instead, and it also
        // catches shipped content that has drifted from the expected text.
        string text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    /// <summary>
    /// Keeps the lines that begin with "[E] " and contain none of the expected texts; with no
    /// expected texts, any such line is returned. Indented detail lines below an error are not
    /// counted.
    /// </summary>
    private static string[] ErrorLines(string log, params string[] expected) =>
        Read(log).Split('\n').Where(l => l.StartsWith("[E] ", StringComparison.Ordinal) && !expected.Any(x => l.Contains(x, StringComparison.Ordinal))).ToArray();

    /// <summary>
    /// The edited Lua prints what it finds in its own tables, so the log shows new code working on
    /// old state. The steps build on one another: later edits look for text that the first one
    /// inserted.
    /// </summary>
    [Fact]
    public void A_reloaded_module_runs_in_the_open_scene_with_its_state_and_a_saved_scene_restarts_under_the_same_hud()
    {
        (Process p, string source, string log) = StartWatched(1500);
        using Process _ = p;
        try
        {
            // This limit is longer than the later ones because it also covers starting the process
            // and the first load.
            Assert.True(WaitFor(log, "scene \"school\" loaded", TimeSpan.FromSeconds(20)), "the scene never opened:\n" + Read(log));
            string school = Path.Combine(source, "lua", "schoolScene.lua");
            string hud = Path.Combine(source, "lua", "hud.lua");

            // a module that returns its table: the scene holds that table, and its state runs on
            Edit(school, "function schoolScene:onUpdate(dt)\n", """
                function schoolScene:onUpdate(dt)
                  if not self.probed then self.probed = true print('school v2, fish kept: ' .. #self.clones) end

                """);
            // The new function reads the count from self.clones, so this one line shows both that
            // the edited code runs and that the table kept its contents. The probed flag limits it
            // to one print.
            Assert.True(WaitFor(log, "school v2, fish kept: 240", TimeSpan.FromSeconds(5)), Read(log));

            // a module the others require: its table is the one they hold, the HUD's panel with it
            Edit(hud, "function hud:setStatus(text)\n", """
                function hud:setStatus(text)
                  if not self.probed then self.probed = true print('hud v2, panel kept: ' .. tostring(self.node ~= nil)) end

                """);
            Assert.True(WaitFor(log, "hud v2, panel kept: true", TimeSpan.FromSeconds(5)), Read(log));

            // the saved scene stops and starts its script; the HUD in the boot scene stays; leaving afterwards is clean
            Edit(school, "function schoolScene:start(root)\n", """
                function schoolScene:start(root)
                  print('school start')
                  self.left = false
                  self.startedAt = true

                """);
            Edit(school, "function schoolScene:stop()\n", """
                function schoolScene:stop()
                  print('school stop')

                """);
            // Puts a probe ahead of the line the first edit added. It stays idle until the edited
            // start has set startedAt, which a reload of the script alone does not do, and left
            // makes it fire once. The replacement ends without a newline, so the rest of the old
            // line still follows "then".
            Edit(school, "  if not self.probed then", """
                  if self.startedAt ~= nil and not self.left and self.time > 0.5 then
                    self.left = true
                    local ok, alive = pcall(function() return not hud.node.IsDestroyed end)
                    print('hud after reopen: ' .. tostring(ok and alive))
                    local gameEvents = require 'gameEvents'
                    gameEvents.send(gameEvents.BACK_TO_MENU)
                  end
                  if not self.probed then
                """);
            Assert.True(WaitFor(log, "script \"schoolScene\" reloaded", TimeSpan.FromSeconds(5)), Read(log));
            string scene = Path.Combine(source, "scenes", "school.scene.json");
            Edit(scene, "\"position\": [0, -6, 0]", "\"position\": [0, -7, 0]");
            Assert.True(WaitFor(log, "hud after reopen:", TimeSpan.FromSeconds(8)), Read(log));
            Assert.True(WaitFor(log, "scene school ends", TimeSpan.FromSeconds(5)), Read(log));
            // Gives lines written just after the scene's end time to reach the log, since the
            // order below is judged on a single snapshot.
            Thread.Sleep(300);
            string text = Read(log);
            // IndexOf finds the first occurrence, or -1. With stop at 500, reloaded at 620 and
            // start at 700 the check passes; a missing start gives -1, which is not above 620, and
            // fails.
            int reloaded = text.IndexOf("scene \"school\" reloaded", StringComparison.Ordinal);
            int stop = text.IndexOf("school stop", StringComparison.Ordinal);
            int start = text.IndexOf("school start", StringComparison.Ordinal);
            Assert.True(stop >= 0 && reloaded > stop && start > reloaded, "stop, the reload, then start:\n" + text);
            // True needs the pcall to succeed and the node to be alive; an error on touching the
            // node prints false.
            Assert.Contains("hud after reopen: true", text);

            // Errors are read only after the exit, so those logged while leaving and shutting down
            // count too.
            Assert.True(p.WaitForExit(60_000), "the client did not finish");
            string[] unexpected = ErrorLines(log, "update_control");
            Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));
        }
        finally
        {
            // Disposing a Process only releases the handle, so a failed assertion would otherwise
            // leave the client running on the test's folder.
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }

    [Fact]
    public void A_saved_script_scene_and_bundle_source_reload_in_the_running_client_and_broken_ones_keep_the_last_good_version()
    {
        (Process p, string source, string log) = StartWatched(900);
        using Process _ = p;
        try
        {
            Assert.True(WaitFor(log, "scene \"school\" loaded", TimeSpan.FromSeconds(20)), "the scene never opened:\n" + Read(log));

            string events = Path.Combine(source, "lua", "gameEvents.lua");
            string good = File.ReadAllText(events);
            // The print stands at the top level of the module, so it appears only if the reload
            // really executes the file.
            File.WriteAllText(events, "print('gameEvents edited')\n" + good);
            Assert.True(WaitFor(log, "script \"gameEvents\" reloaded", TimeSpan.FromSeconds(5)), Read(log));
            Assert.Contains("gameEvents edited", Read(log));

            // An unclosed table does not compile. The script stays broken from here on, so the
            // remaining steps also show the client carrying on with the earlier version.
            File.WriteAllText(events, "gameEvents = {\n");
            Assert.True(WaitFor(log, "script \"gameEvents\" not reloaded, the last good version runs on", TimeSpan.FromSeconds(5)), Read(log));

            string school = Path.Combine(source, "scenes", "school.scene.json");
            string scene = File.ReadAllText(school);
            File.WriteAllText(school, scene.Replace("\"type\": \"Camera\"", "\"type\": \"Kamera\""));
            Assert.True(WaitFor(log, "unknown component \"Kamera\"", TimeSpan.FromSeconds(5)), Read(log));
            // named as in the content source, like a script's lua/NAME.lua
            Assert.Contains("    scenes/school.scene.json:", Read(log));
            File.WriteAllText(school, scene.Replace("\"position\": [0, -6, 0]", "\"position\": [0, -7, 0]"));
            Assert.True(WaitFor(log, "scene \"school\" reloaded", TimeSpan.FromSeconds(5)), Read(log));

            string material = Path.Combine(source, "bundles", "models", "school_seabed.material.json");
            File.WriteAllText(material, """{ "Color": "sand" }""");
            Assert.True(WaitFor(log, "bundle \"models\" not rebuilt, the last good version stays", TimeSpan.FromSeconds(5)), Read(log));
            File.WriteAllText(material, """{ "Color": [0.6, 0.55, 0.4] }""");
            Assert.True(WaitFor(log, "bundle \"models\" rebuilt; 1 open scene(s) reloaded", TimeSpan.FromSeconds(5)), Read(log));

            Assert.True(p.WaitForExit(60_000), "the client did not finish");
            Assert.Equal(0, p.ExitCode);
            // The first two texts come from this test's own broken saves; any other error line,
            // apart from update_control, fails the test.
            string[] unexpected = ErrorLines(log, "not reloaded", "not rebuilt", "update_control");
            Assert.True(unexpected.Length == 0, string.Join("\n", unexpected));
        }
        finally
        {
            if (!p.HasExited) p.Kill(entireProcessTree: true);
        }
    }
}
