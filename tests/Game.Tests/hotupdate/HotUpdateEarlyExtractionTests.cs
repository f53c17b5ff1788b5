/*
 * Tests the copying of packaged content into the root folder when it starts before the update
 * screen: who takes it over, when it is marked done, and what a killed client leaves behind. A
 * test lays out a package through the rig, calls CPackageExtraction.Begin, and then either
 * launches the screen, takes the extraction itself or leaves it alone. Timing is held by a pipe
 * that stalls one copy, by a version task completed late, or by killing a real client process. The
 * done mark lives in the stored preferences, and a marker file in the root shows whether an
 * extraction has cleared the folder.
 */
using System.Diagnostics;
using Engine;

namespace Game.Tests.HotUpdate;

/// <summary>The extraction begun at process start (<see cref="CPackageExtraction.Begin(Task{string})"/>), before the update screen exists.</summary>
public sealed class HotUpdateEarlyExtractionTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each test has its own rig,
    /// disposed after it.
    /// </summary>
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Files(40) gives lua/m00.lua with "return 0" up to lua/m39.lua with "return 39", so a file's
    /// text tells which one it is.
    /// </summary>
    private static Dictionary<string, string> Files(int count) =>
        Enumerable.Range(0, count).ToDictionary(i => $"lua/m{i:00}.lua", i => $"return {i}");

    /// <summary>
    /// The done mark: the app version whose extraction completed, or empty while none is marked.
    /// </summary>
    private string Extracted => Preferences.GetString(CHotUpdate.ShouldCopyPersistentKey);

    /// <summary>
    /// Polled while copies run in the background, so the folder may not exist yet and then counts
    /// as 0. It counts names in the folder, which does not prove that their contents are whole.
    /// </summary>
    private int RootFiles => Directory.Exists(Path.Combine(_rig.Root, "lua")) ? Directory.GetFiles(Path.Combine(_rig.Root, "lua")).Length : 0;

    /// <summary>The extraction the start began, once all its copies ended (left for the update screen to take).</summary>
    private static CPackageExtraction? BegunExtractionEnded() =>
        CPackageExtraction.Decision is { IsCompletedSuccessfully: true } decision && decision.Result is { Completion.IsCompleted: true } extraction ? extraction : null;

    /// <summary>Makes a packaged file a pipe: its copy waits until something writes it, as a slow disk would.</summary>
    private static void Block(string path)
    {
        // mkfifo refuses a path that exists, so the packaged file goes first. The command ties the
        // tests that use this to Unix-like systems.
        File.Delete(path);
        using Process mkfifo = Process.Start("mkfifo", [path]);
        // The pipe must be in place before the extraction starts, or the copy could find no file
        // at all.
        mkfifo.WaitForExit();
    }

    [Fact]
    public void An_extraction_begun_at_start_is_adopted_by_the_flow_which_shows_its_count_and_does_not_copy_again()
    {
        // Package and server hold the same version and files, so the flow has nothing to download
        // and the root shows the extraction's work alone.
        _rig.Package("1.0.0.3", Files(40));
        _rig.Publish("1.0.0.3", Files(40));
        string blocked = Path.Combine(_rig.PackagedPath, "lua/m00.lua");
        Block(blocked);

        CPackageExtraction.Begin();
        // The other copies go on meanwhile, before the update screen exists.
        Assert.True(SpinWait.SpinUntil(() => RootFiles >= 39, TimeSpan.FromSeconds(10)));
        // An extraction of the flow's own would begin by deleting the root folder, and this with it.
        string marker = Path.Combine(_rig.Root, "downloaded.txt");
        File.WriteAllText(marker, "from an update");
        _rig.Launch();
        // 39 of 40 is the count of the extraction begun earlier, with m00.lua still waiting on its
        // pipe; the screen stays in the extraction state and nothing is marked yet.
        Assert.True(_rig.RunUntil(() => _rig.Hot.progressTxt.Value == "Decompression(39/40)", seconds: 10));
        Assert.Equal(HotUpdateState.HUS_解压资源, _rig.Hot.curState);
        Assert.Equal("", Extracted);

        // Writing to the pipe releases the waiting copy, which reads this text to its end and
        // completes.
        File.WriteAllText(blocked, "return 0");
        Task copies = _rig.Hot.CopyTask!;
        Assert.True(SpinWait.SpinUntil(() => copies.IsCompleted, TimeSpan.FromSeconds(30)));
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0", Extracted);
        Assert.True(File.Exists(marker));
        Assert.Equal("return 39", _rig.ReadRoot("lua/m39.lua"));
        // Exactly one such line: a second extraction, or a second marking by the flow, would add
        // another.
        Assert.Single(_rig.Log.Messages(LogLevel.Info), m => m == "the packaged content is extracted: 40 files");
        // The flow has already taken the begun extraction, so nothing is left for another taker.
        Assert.False(CPackageExtraction.TryTakeBegun(out _));
    }

    // The start's extraction ended before the update screen's first frame: the screen goes straight on.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_extraction_that_ended_before_the_update_screen_is_taken_up_in_its_first_frame_and_never_marked_twice(bool aCopyFails)
    {
        var files = Files(5);
        // The failing case lists a sixth path that the package does not hold, so five copies
        // succeed and one fails.
        _rig.Package("1.0.0.3", files, listText: string.Join("\n", files.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))) + (aCopyFails ? "\nlua/missing.lua|" + new string('0', 32) + "|4" : ""));
        _rig.Publish("1.0.0.3", files);
        CPackageExtraction.Begin();
        // Waits for the decision and the copies both, so that Launch meets an extraction that has
        // already ended.
        Assert.True(SpinWait.SpinUntil(() => BegunExtractionEnded() is not null, TimeSpan.FromSeconds(30)));

        _rig.Launch();
        _rig.Step();
        Assert.NotEqual(HotUpdateState.HUS_解压资源, _rig.Hot.curState);
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal(aCopyFails ? "" : "1.0.0", Extracted);
        // Whole, the line for 5 files appears once; with the missing file, a line claiming 6 files
        // must not appear, and the two errors counted below appear once each.
        Assert.Equal(aCopyFails ? 0 : 1, _rig.Log.Messages(LogLevel.Info).Count(m => m == $"the packaged content is extracted: {files.Count + (aCopyFails ? 1 : 0)} files"));
        Assert.Equal(aCopyFails ? 1 : 0, _rig.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("extraction incomplete: 1 of 6", StringComparison.Ordinal)));
        Assert.Equal(aCopyFails ? 1 : 0, _rig.Log.Lines.Count(l => l.Level == LogLevel.Error && l.Message.StartsWith("extraction could not copy", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_copy_that_fails_in_an_extraction_begun_at_start_is_logged_by_the_flow_and_not_marked_done()
    {
        var files = Files(3);
        _rig.Package("1.0.0.3", files, listText: string.Join("\n", files.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))) + "\nlua/missing.lua|" + new string('0', 32) + "|4\n");
        CPackageExtraction.Begin();
        // Launched without waiting, so the flow may take the extraction over during its copies or
        // after them; the outcome must be the same.
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("return 2", _rig.ReadRoot("lua/m02.lua"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("extraction could not copy", StringComparison.Ordinal) && l.Message.Contains("missing.lua"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("extraction incomplete: 1 of 4", StringComparison.Ordinal));
        Assert.Equal("", Extracted);
        // The stamp is missing just as the mark is, though the three good files stay in the root.
        Assert.False(File.Exists(Path.Combine(_rig.Root, CStoredContent.StampFileName)));
    }

    [Theory]
    [InlineData("a package without its version file", "packaged content in")]
    [InlineData("a package without its list", "packaged content in")]
    [InlineData("a file where the root folder goes", "the root folder")]
    public void An_extraction_begun_at_start_with_nothing_to_start_with_leaves_the_flow_on_its_screen(string fault, string error)
    {
        _rig.Package("1.0.0.3", Files(2));
        // Each fault stops the extraction before any copy: no version file, no list, or a plain
        // file standing where the root folder belongs. The trailing slash is trimmed because a
        // file cannot be created under a path that ends in one.
        if (fault == "a package without its version file") File.Delete(Path.Combine(_rig.PackagedPath, "version.txt"));
        else if (fault == "a package without its list") File.Delete(Path.Combine(_rig.PackagedPath, "files.txt"));
        else File.WriteAllText(_rig.Root.TrimEnd('/'), "not a folder");
        CPackageExtraction.Begin();
        _rig.Launch();
        // Expected to run out its second: the flow neither finishes nor shows a pop-up, and stays
        // in its starting state with the error in the log.
        Assert.False(_rig.RunUntil(() => _rig.Finished || _rig.PopUpShown, seconds: 1));

        Assert.Equal(HotUpdateState.HUS_None, _rig.Hot.curState);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith(error, StringComparison.Ordinal) && l.Message.Contains("nothing to start with"));
        Assert.Equal("", Extracted);
    }

    // What the start finds, after a first run of app 1.0.0 extracted package 1.0.0.3 completely.
    [Theory]
    [InlineData("as it was", false)]
    [InlineData("a new app version", true)]
    [InlineData("a newer package", true)]
    [InlineData("no version file in the root", true)]
    [InlineData("no lua folder in the root", true)]
    [InlineData("the extraction not marked done", true)]
    public void An_extraction_is_begun_at_start_only_when_the_flow_would_extract(string found, bool begun)
    {
        _rig.Package("1.0.0.3", Files(3));
        _rig.Launch();
        _rig.RunToEnd();
        string marker = Path.Combine(_rig.Root, "downloaded.txt");
        // An extraction clears the root folder first, so this file survives exactly when none was
        // begun.
        File.WriteAllText(marker, "from an update");
        switch (found)
        {
            case "a new app version": Application.Version = "1.0.1"; break;
            case "a newer package": _rig.Package("1.0.0.4", Files(3)); break;
            case "no version file in the root": File.Delete(Path.Combine(_rig.Root, "version.txt")); break;
            case "no lua folder in the root": Directory.Delete(Path.Combine(_rig.Root, "lua"), recursive: true); break;
            case "the extraction not marked done": Preferences.DeleteKey(CHotUpdate.ShouldCopyPersistentKey); break;
        }

        // Drops the first run's completion line, which would otherwise break the single-line check
        // at the end.
        _rig.Log.Clear();
        CPackageExtraction.Begin();
        // True with a null extraction means the start decided that none was needed, which differs
        // from false, where there is nothing to take.
        Assert.True(CPackageExtraction.TryTakeBegun(out CPackageExtraction? extraction));
        Assert.Equal(begun, extraction is not null);
        if (extraction is null)
        {
            Assert.True(File.Exists(marker));
            Assert.Equal("1.0.0", Extracted);
            return;
        }
        Assert.True(SpinWait.SpinUntil(() => extraction.Completion.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal((3, 0), (extraction.Copied, extraction.Failed));
        Assert.False(File.Exists(marker));
        Assert.Equal("return 2", _rig.ReadRoot("lua/m02.lua"));
        // No update screen watched it (a start-up scene without one): it marked itself done all the same.
        Assert.True(extraction.MarkedDone);
        // In the case of a new app version this is 1.0.1, so the mark has moved on from the first
        // run's 1.0.0.
        Assert.Equal(Application.Version, Extracted);
        Assert.Single(_rig.Log.Messages(LogLevel.Info), m => m == "the packaged content is extracted: 3 files");
    }

    [Fact]
    public void An_extraction_begun_before_the_app_version_is_read_copies_at_once_on_a_first_run_and_marks_the_version_read_later()
    {
        _rig.Package("1.0.0.3", Files(10));
        var version = new TaskCompletionSource<string>();
        // The version task is still pending. With nothing marked, the content is needed whatever
        // the version turns out to be, so the copies need not wait for it.
        CPackageExtraction.Begin(version.Task);
        Assert.True(SpinWait.SpinUntil(() => RootFiles == 10, TimeSpan.FromSeconds(30)));
        // All ten files are there, but the mark records the app version and so must wait for the
        // task.
        Assert.Equal("", Extracted);

        version.SetResult("1.0.7");
        Assert.True(SpinWait.SpinUntil(() => BegunExtractionEnded() is not null, TimeSpan.FromSeconds(30)));
        Assert.True(BegunExtractionEnded()!.MarkedDone);
        // The mark comes from the task handed to Begin: 1.0.7.
        Assert.Equal("1.0.7", Extracted);
    }

    [Fact]
    public void A_later_start_decides_only_once_the_app_version_is_read()
    {
        _rig.Package("1.0.0.3", Files(3));
        _rig.Launch();
        _rig.RunToEnd();
        var version = new TaskCompletionSource<string>();
        CPackageExtraction.Begin(version.Task);
        // Gives a premature decision time to show itself. With 1.0.0 already marked, the answer
        // depends on the version, so the decision must stay open.
        Thread.Sleep(200);
        Assert.False(CPackageExtraction.Decision!.IsCompleted);

        // 1.0.1 differs from the marked 1.0.0, so the decision is to extract.
        version.SetResult("1.0.1");
        Assert.True(CPackageExtraction.TryTakeBegun(out CPackageExtraction? extraction));
        Assert.NotNull(extraction);
        Assert.True(SpinWait.SpinUntil(() => extraction.Completion.IsCompleted, TimeSpan.FromSeconds(30)));
        Assert.Equal("1.0.1", Extracted);
    }

    // A start-up scene without the update screen: nobody adopts the extraction begun at start.
    [Theory]
    [InlineData("every copy whole", true, true)]
    [InlineData("a listed file missing", false, false)]
    [InlineData("a path leaving the root", false, false)]
    [InlineData("the stored settings not writable", true, false)]
    public void An_extraction_begun_at_start_without_an_update_screen_marks_itself_done_only_when_every_copy_succeeded(string package, bool copiesWhole, bool marked)
    {
        // Launch is not called in this test, so the extraction has to finish and mark itself.
        // Twelve files are good in all four cases; the cases differ in an extra list line or in
        // whether the settings can be stored.
        var files = Files(12);
        string list = string.Join("\n", files.Select(f => HotUpdateRig.ListLine(f.Key, f.Value)));
        if (package == "a listed file missing") list += "\nlua/missing.lua|" + new string('0', 32) + "|4";
        if (package == "a path leaving the root") list += "\n../outside.lua|" + new string('0', 32) + "|4";
        _rig.Package("1.0.0.3", files, listText: list);
        // A folder where the settings file goes: its write through a temporary file cannot be moved into place.
        if (package == "the stored settings not writable") Directory.CreateDirectory(Path.Combine(Application.PersistentDataPath, Preferences.FileName));

        CPackageExtraction.Begin();
        Assert.True(SpinWait.SpinUntil(() => BegunExtractionEnded() is not null, TimeSpan.FromSeconds(30)));

        CPackageExtraction extraction = BegunExtractionEnded()!;
        Assert.Equal(marked, extraction.MarkedDone);
        Assert.Equal(marked ? "1.0.0" : "", Extracted);
        Assert.Equal(marked ? 1 : 0, _rig.Log.Messages(LogLevel.Info).Count(m => m.StartsWith("the packaged content is extracted", StringComparison.Ordinal)));
        // The stamp follows the copies and not the mark: with unwritable settings it exists
        // although the mark could not be stored.
        Assert.Equal(copiesWhole, File.Exists(Path.Combine(_rig.Root, CStoredContent.StampFileName)));
        // True for the unwritable settings alone; failed copies must not be reported as a marking
        // problem.
        Assert.Equal(copiesWhole && !marked, _rig.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.StartsWith("the packaged content is extracted but could not be marked done", StringComparison.Ordinal)));
        Assert.Equal("return 11", _rig.ReadRoot("lua/m11.lua"));
        // What is stored is what the next start reads: marked, it keeps the content; not, it extracts again.
        Preferences.Reload();
        Assert.Equal(!marked, CPackageExtraction.IsNeeded());
    }

    [Fact]
    public void A_client_killed_as_soon_as_its_extraction_is_marked_done_has_every_file_whole_and_keeps_them()
    {
        // Lengths and letters vary, so a cut or swapped file shows: m00 is 20000 times "a", m25 is
        // 20025 times "z", m27 is 20027 times "b".
        var files = Enumerable.Range(0, 60).ToDictionary(i => $"lua/m{i:00}.lua", i => new string((char)('a' + i % 26), 20_000 + i));
        _rig.Package("1.0.0.3", files);
        _rig.Publish("1.0.0.3", files);
        string preferences = Path.Combine(Application.PersistentDataPath, Preferences.FileName);

        // The client is another process, so its mark is watched for in the settings file itself.
        // An early exit also ends the wait; the checks after the kill then show whether the mark
        // was stored.
        using (Process first = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            // The mark is the one thing looked for; the client is killed the moment it is seen.
            Assert.True(SpinWait.SpinUntil(() => first.HasExited || (File.Exists(preferences) && File.ReadAllText(preferences).Contains(CHotUpdate.ShouldCopyPersistentKey)), TimeSpan.FromSeconds(60)), "the extraction was never marked done");
            if (!first.HasExited) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // The client wrote the settings from its own process, so the values held in this one must
        // be read again.
        Preferences.Reload();
        Assert.Equal("1.0.0", Extracted);
        foreach (var (path, text) in files) Assert.Equal(text, _rig.ReadRoot(path));
        Assert.Equal("1.0.0.3", _rig.StoredVersionIfWhole());

        string marker = Path.Combine(_rig.Root, "downloaded.txt");
        File.WriteAllText(marker, "from an update");
        using (Process second = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            // Exit code 0 means the client reached its boot node; it returns 1 if that takes more
            // than a minute.
            Assert.True(second.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, second.ExitCode);
        }
        Assert.True(File.Exists(marker));
    }

    [Fact]
    public void A_client_killed_while_its_early_extraction_copies_extracts_again_on_the_next_start()
    {
        _rig.Package("1.0.0.3", Files(40));
        _rig.Publish("1.0.0.3", Files(40));
        string blocked = Path.Combine(_rig.PackagedPath, "lua/m00.lua");
        // This pipe is not written while the first client runs, so its extraction cannot complete
        // and the kill surely lands before the mark.
        Block(blocked);

        using (Process first = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            // Every copy but the blocked one has ended; the client waits on it for good.
            Assert.True(SpinWait.SpinUntil(() => RootFiles >= 39 || first.HasExited, TimeSpan.FromSeconds(60)), "the copies did not get there");
            // A client that ended by itself would also satisfy the wait above, and the kill would
            // then prove nothing.
            Assert.False(first.HasExited, "the client ended before the kill");
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        Preferences.Reload();
        Assert.Equal("", Extracted);
        // The pipe is removed before the text is written: writing into a pipe that nobody reads
        // would block this test, and leaving it would stall the second client.
        File.Delete(blocked);
        File.WriteAllText(blocked, "return 0");
        // This path is not in the package, so it disappears only if the second start clears the
        // root instead of copying over what the killed run left.
        File.WriteAllText(Path.Combine(_rig.Root, "lua/left.lua"), "left by the killed run");

        using (Process second = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            Assert.True(second.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, second.ExitCode);
        }
        Preferences.Reload();
        Assert.Equal("1.0.0", Extracted);
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/left.lua")));
        Assert.Equal("return 0", _rig.ReadRoot("lua/m00.lua"));
        Assert.Equal("1.0.0.3", _rig.StoredVersionIfWhole());
    }
}
