/*
 * Runs the extraction of packaged content into the root folder and checks the files, the log and
 * the stored mark it leaves. A test packages files and, where the server matters, publishes a
 * version before the launch that uses them, then steps single frames or runs to the end. Launching
 * again on the same rig plays a later start of the app, because the root folder and the
 * preferences carry over. The mark holds the app version of the last complete extraction, so it
 * tells a finished run from one that failed or was cut off.
 */
using System.Globalization;
using Engine;

namespace Game.Tests.HotUpdate;

public sealed class HotUpdateExtractionTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees the folders or log
    /// of another.
    /// </summary>
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Files(3) gives lua/m00.lua to lua/m02.lua, holding "return 0" to "return 2"; assertions on
    /// single files count on this numbering from zero.
    /// </summary>
    private static Dictionary<string, string> Files(int count) =>
        Enumerable.Range(0, count).ToDictionary(i => $"lua/m{i:00}.lua", i => $"return {i}");

    private string Extracted => Preferences.GetString(CHotUpdate.ShouldCopyPersistentKey);

    [Fact]
    public void Packaged_files_are_copied_in_the_background_and_the_frames_show_the_count()
    {
        _rig.Package("1.0.0.3", Files(20));
        _rig.Publish("1.0.0.3", Files(20));
        _rig.Launch();

        var shown = new List<string>();
        // The condition below ends the run at the first frame outside the extraction state, so one
        // frame passes first to let the flow enter it.
        _rig.Step();
        Assert.True(_rig.RunUntil(() =>
        {
            // The condition doubles as a recorder: it keeps the text of each frame spent
            // extracting and stops once the state moves on.
            if (_rig.Hot.curState != HotUpdateState.HUS_解压资源) return true;
            shown.Add(_rig.Hot.progressTxt.Value);
            return false;
        }));
        // The pattern takes counts from 0 to 20, so "Decompression(7/20)" passes and
        // "Decompression(21/20)" does not.
        Assert.All(shown, text => Assert.Matches(@"^Decompression\((\d|1\d|20)/20\)$", text));
        Assert.Equal(20, _rig.Hot.curCopyNum);
        Assert.False(_rig.Hot.tips.Node.ActiveSelf);

        _rig.RunToEnd();
        Assert.True(_rig.Finished);
        foreach (var (path, text) in Files(20)) Assert.Equal(text, _rig.ReadRoot(path));
        Assert.Equal("1.0.0", Extracted);
    }

    [Fact]
    public void Every_copy_is_stamped_as_it_was_stored_so_the_next_start_reads_none_of_them_in_full()
    {
        _rig.Package("1.0.0.3", Files(40));
        _rig.Launch();
        _rig.RunToEnd();

        // A stamp line holds path, length and last write time in UTC ticks, split by '|'.
        // ToDictionary throws on a repeated key, so a path stamped twice fails here.
        var stamps = File.ReadAllLines(Path.Combine(_rig.Root, CStoredContent.StampFileName))
            .Select(l => l.Split('|')).ToDictionary(f => f[0], f => (long.Parse(f[1], CultureInfo.InvariantCulture), long.Parse(f[2], CultureInfo.InvariantCulture)));
        // The root also holds version.txt, so exactly 40 means that the listed files alone are
        // stamped.
        Assert.Equal(40, stamps.Count);
        foreach (string path in Files(40).Keys)
        {
            var info = new FileInfo(Path.Combine(_rig.Root, path));
            Assert.Equal((info.Length, info.LastWriteTimeUtc.Ticks), stamps[path]);
        }
    }

    [Fact]
    public void A_later_start_of_the_same_app_version_keeps_the_content_and_a_changed_version_extracts_afresh()
    {
        _rig.Package("1.0.0.3", Files(3));
        _rig.Launch();
        _rig.RunToEnd();
        // No packaged list names this file, so its survival tells content that was kept from
        // content that was extracted afresh.
        File.WriteAllText(Path.Combine(_rig.Root, "lua/downloaded.lua"), "from an update");

        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(File.Exists(Path.Combine(_rig.Root, "lua/downloaded.lua")));

        // The mark still says "1.0.0", so this version no longer matches it and the root is
        // emptied before the copying.
        Application.Version = "1.0.1";
        _rig.Launch();
        _rig.RunToEnd();
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/downloaded.lua")));
        Assert.Equal("return 2", _rig.ReadRoot("lua/m02.lua"));
        Assert.Equal("1.0.1", Extracted);

        // A root folder that lost its version file cannot be checked: it is extracted again.
        File.Delete(Path.Combine(_rig.Root, "version.txt"));
        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
    }

    [Fact]
    public void An_extraction_cut_off_at_its_first_frame_repeats_entirely_on_the_next_start()
    {
        // A first run of this version that extracted completely, then content added by an update.
        _rig.Package("1.0.0.3", Files(20));
        _rig.Launch();
        _rig.RunToEnd();
        File.WriteAllText(Path.Combine(_rig.Root, "lua/downloaded.lua"), "from an update");
        // The root loses a folder, so the next start extracts again; that run is cut off at once. The first
        // packaged file is a pipe until then, so its copy waits until the test writes it.
        Directory.Delete(Path.Combine(_rig.Root, "lua"), recursive: true);
        string first = Path.Combine(_rig.PackagedPath, "lua/m00.lua");
        File.Delete(first);
        // Opening a named pipe for reading blocks until something opens it for writing, which
        // holds the copy up for as long as the test needs.
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [first])) mkfifo.WaitForExit();
        _rig.Launch();
        _rig.Step();
        Assert.Equal(HotUpdateState.HUS_解压资源, _rig.Hot.curState);
        // The complete first run had set the mark to "1.0.0"; it is empty now because it is taken
        // back before the copying, not after.
        Assert.Equal("", Extracted);
        // A killed process writes nothing more; here the background copies end first, and the mark they
        // wrote on ending is taken back, as a kill before the last copy ended leaves none.
        File.WriteAllText(first, "return 0");
        // A null task counts as ended. The limit turns a copy that hangs into a failed assertion.
        Assert.True(_rig.Hot.CopyTask?.Wait(TimeSpan.FromSeconds(30)) ?? true);
        Preferences.DeleteKey(CHotUpdate.ShouldCopyPersistentKey);
        // The pipe has to become a regular file again, or the next launch would block on it too.
        File.Delete(first);
        File.WriteAllText(first, "return 0");
        // What the cut-off run left goes with the repeated extraction.
        File.WriteAllText(Path.Combine(_rig.Root, "lua/left.lua"), "left by the cut-off run");

        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(_rig.Finished);
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/left.lua")));
        Assert.Equal(20, Directory.GetFiles(Path.Combine(_rig.Root, "lua")).Length);
        Assert.Equal("1.0.0", Extracted);
    }

    [Fact]
    public void An_empty_packaged_list_goes_straight_on_to_the_version_check()
    {
        // The empty list text replaces the one made from the files. Extracting nothing still
        // counts as complete, so the mark is set and the flow goes on to download 1.0.0.5.
        _rig.Package("1.0.0.3", new Dictionary<string, string>(), listText: "");
        _rig.Publish("1.0.0.5", Files(2));
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("return 1", _rig.ReadRoot("lua/m01.lua"));
        Assert.Equal("1.0.0.5", _rig.ReadRoot("version.txt"));
        Assert.Equal("1.0.0", Extracted);
    }

    [Fact]
    public void A_copy_that_fails_is_reported_and_the_extraction_is_not_marked_done()
    {
        var files = Files(3);
        // Three lines name real files and the fourth names one the package does not hold, which
        // gives the "1 of 4" expected below.
        _rig.Package("1.0.0.3", files, listText: string.Join("\n", files.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))) + "\nlua/missing.lua|" + new string('0', 32) + "|4\n");
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("return 1", _rig.ReadRoot("lua/m01.lua"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("missing.lua"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("extraction incomplete: 1 of 4", StringComparison.Ordinal));
        // The other three files are in place, yet one failed copy is enough to withhold the mark.
        Assert.Equal("", Extracted);
    }

    [Fact]
    public void A_packaged_path_leaving_the_root_is_refused_and_nothing_is_written_outside()
    {
        var files = Files(2);
        // The file really exists beside the package, so the refusal cannot be mistaken for a
        // source that was not found.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_rig.PackagedPath)!, "secret.txt"), "outside the package");
        _rig.Package("1.0.0.3", files, listText: string.Join("\n", files.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))) + "\n../secret.txt|" + new string('0', 32) + "|4\n");
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "secret.txt")));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("extraction refused \"../secret.txt\""));
        Assert.Equal("", Extracted);
    }

    [Fact]
    public void A_package_newer_than_the_stored_content_is_extracted_and_an_update_newer_than_the_package_is_kept()
    {
        // A maker's rebuild: same app version, later content version, one file changed.
        _rig.Package("1.0.0.3", Files(3));
        _rig.Launch();
        _rig.RunToEnd();
        var edited = new Dictionary<string, string>(Files(3)) { ["lua/m01.lua"] = "return 'edited'" };
        _rig.Package("1.0.0.4", edited);
        // Cleared so that Assert.Single counts the messages of the next launch alone.
        _rig.Log.Clear();
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("return 'edited'", _rig.ReadRoot("lua/m01.lua"));
        Assert.Equal("1.0.0.4", _rig.StoredVersionIfWhole());
        Assert.Single(_rig.Log.Messages(LogLevel.Info), m => m.Contains("packaged content 1.0.0.4 is newer than the stored content 1.0.0.3"));

        // An update to 1.0.0.6 downloaded, then a build packaging 1.0.0.5: the download is newer and stays.
        var v6 = new Dictionary<string, string>(edited) { ["lua/m02.lua"] = "return 'v6'" };
        _rig.Publish("1.0.0.6", v6);
        _rig.Launch();
        _rig.RunToEnd();
        Assert.Equal("1.0.0.6", _rig.StoredVersionIfWhole());
        // With the control file failing, the server cannot repair the content, so what the root
        // holds afterwards comes from the choice between package and stored content.
        _rig.Site.Fail(CAppConst.UpdateControlPath);
        _rig.Package("1.0.0.5", edited);
        _rig.Log.Clear();
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0.6", _rig.StoredVersionIfWhole());
        Assert.Equal("return 'v6'", _rig.ReadRoot("lua/m02.lua"));
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Message.Contains("is newer than the stored content"));
    }
}
