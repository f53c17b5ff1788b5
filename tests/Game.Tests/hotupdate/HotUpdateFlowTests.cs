/*
 * Plays the update flow from a packaged version to its end against a local test site: comparing
 * versions, fetching the list, downloading, asking the player and moving files into place. A test
 * packages the local content, usually publishes a server version, bends single answers of the site
 * after that, and then launches. A run ends with the game handed over or with a pop-up, which a
 * test may answer by a click to go on. Results are read from the root folder, the log and the
 * site's record of requests, which spans several launches on one rig. The version text in the root
 * is the main sign of whether an update was taken.
 */
using Engine;

namespace Game.Tests.HotUpdate;

public sealed class HotUpdateFlowTests : IDisposable
{
    /// <summary>
    /// Against V5 this differs in luaMain.lua and lacks extra.lua, while the other two files are
    /// equal. An update from here to V5 is therefore exactly two downloads.
    /// </summary>
    private static readonly Dictionary<string, string> V3 = new()
    {
        ["lua/luaMain.lua"] = "return 'v3'",
        ["ui/panel.bundle"] = "panel",
        ["StreamingAssets"] = "manifest",
    };

    private static readonly Dictionary<string, string> V5 = new()
    {
        ["lua/luaMain.lua"] = "return 'v5'",
        ["ui/panel.bundle"] = "panel",
        ["StreamingAssets"] = "manifest",
        ["lua/extra.lua"] = "return 'only in v5'",
    };

    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Zero shows that the flow stopped at comparing versions, since the list is fetched only after
    /// that step calls for an update.
    /// </summary>
    private int ListFetches => _rig.Site.CountRequests(HotUpdateRig.ResPath + "/files.txt");

    /// <summary>
    /// In the third row the second part weighs a hundred times the third: 0 × 100 + 100 equals 1 ×
    /// 100 + 0, so the versions tie although their texts differ. The fourth row shows that a stray
    /// carriage return alone does not start an update.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.3", "1.0.0.3")]   // equal texts
    [InlineData("1.0.1.0", "1.0.0.9")]   // local content newer
    [InlineData("1.0.100.0", "1.1.0.0")] // equal weighted values, equal D
    [InlineData("1.0.0.3", "1.0.0.3\r")] // "\r" in the version line: other text, equal parts
    public void Versions_that_need_no_download_hand_over_without_fetching_the_list(string local, string server)
    {
        _rig.Package(local, V3);
        _rig.Publish(server, V5);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        // Exactly one awakening means that the game was started, and not started twice by a later
        // frame.
        Assert.Equal(1, ((BootProbe)_rig.Boot.Components[0]).Awakened);
        Assert.Equal(0, ListFetches);
        // The stored text stays the local one even where the server's text differs but compares as
        // equal.
        Assert.Equal(local, _rig.ReadRoot("version.txt"));
        Assert.Equal("Finished Hotupdate", _rig.Hot.progressTxt.Value);
        Assert.False(_rig.Hot.progressBar.Node.ActiveSelf);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Info && l.Message == "本地版本号: " + local);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Info && l.Message == "服务器版本： " + server);
    }

    [Fact]
    public void A_content_update_downloads_only_new_and_changed_paths_then_stores_the_list_and_version()
    {
        _rig.Package("1.0.0.3", V3);
        // The last line has no separator at all and is passed over, and the update still
        // completes. A line with too few fields is another matter and fails the whole list, as the
        // malformed rows below show.
        _rig.Publish("1.0.0.5", V5, listText: string.Join("\n", V5.Select(f => HotUpdateRig.ListLine(f.Key, f.Value))) + "\nnot a list line\n");
        _rig.Launch();
        var texts = new List<string>();
        // The condition also records the progress text of each frame, as short-lived texts would
        // be gone by the end.
        Assert.True(_rig.RunUntil(() => { texts.Add(_rig.Hot.progressTxt.Value); return _rig.Finished; }));

        // Keeps the requests for content files and leaves out those for the control file and the
        // list.
        string[] downloads = _rig.Site.Requests.Where(r => r.StartsWith(HotUpdateRig.ResPath + "/lua", StringComparison.Ordinal) || r.StartsWith(HotUpdateRig.ResPath + "/ui", StringComparison.Ordinal) || r == HotUpdateRig.ResPath + "/StreamingAssets").ToArray();
        // several requests are in flight at once, so they reach the server in any order
        Assert.Equal(["/res/lua/extra.lua", "/res/lua/luaMain.lua"], downloads.Order(StringComparer.Ordinal));
        Assert.Equal("1.0.0.5", _rig.ReadRoot("version.txt"));
        Assert.Equal("return 'v5'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.Equal("return 'only in v5'", _rig.ReadRoot("lua/extra.lua"));
        Assert.Contains(HotUpdateRig.ListLine("lua/extra.lua", V5["lua/extra.lua"]), File.ReadAllLines(Path.Combine(_rig.Root, "files.txt")));
        Assert.Equal(2, _rig.Hot.maxHotUpdateNum);
        // The contents are plain ASCII, so text length equals bytes: 11 for luaMain.lua and 19 for
        // extra.lua, 30 in all.
        Assert.Equal(("return 'v5'".Length + "return 'only in v5'".Length), _rig.Hot.hotResSize);
        Assert.Contains("Checking Version", texts);
        // Thirty bytes round to 0.00 megabytes, hence the total in the expected text.
        Assert.Contains(texts, t => t.StartsWith("Update(", StringComparison.Ordinal) && t.EndsWith("M/0.00M)", StringComparison.Ordinal));
        Assert.Contains(_rig.Log.Lines, l => l is { Level: LogLevel.Info, Message: "lua/extra.lua" });
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message == "热更新地址:" + _rig.Site.BaseUrl + "/res/files.txt");

        // The next start finds the versions equal and fetches nothing more.
        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(_rig.Finished);
        // The count covers both launches, so 1 means that the second added none.
        Assert.Equal(1, ListFetches);
    }

    [Fact]
    public void The_control_file_asked_for_at_process_start_is_the_one_the_flow_reads_and_is_asked_for_once()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        // Has to come before the launch, so that the flow finds a request already under way
        // instead of sending its own.
        CUpdateControlRequest.Begin();
        // The answer arrives before the update screen exists.
        Assert.True(SpinWait.SpinUntil(() => _rig.Site.CountRequests(CAppConst.UpdateControlPath) == 1, TimeSpan.FromSeconds(10)));
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
        Assert.Equal(1, _rig.Site.CountRequests(CAppConst.UpdateControlPath));
        // Taking the request hands it over for good; the flow has taken it, so nothing is left for
        // a second caller.
        Assert.Null(CUpdateControlRequest.Take());
    }

    /// <summary>
    /// The versions differ, so the list is fetched, but it describes the very files in place. With
    /// nothing to download the flow hands over and leaves the version text alone.
    /// </summary>
    [Fact]
    public void A_server_list_whose_digests_all_match_finishes_and_keeps_the_old_version()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V3);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Equal(1, ListFetches);
        Assert.Empty(_rig.Hot.needUpdateList);
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
    }

    [Fact]
    public void An_outdated_app_shows_the_package_pop_up_and_goes_no_further()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.1.0", V5);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        Assert.False(_rig.Boot.ActiveSelf);
        Assert.Equal(HotUpdateState.HUS_检测热更新, _rig.Hot.curState);
        Assert.Equal("New version is now available, please go to download", _rig.Hot.popPanel_content.Value);
        Assert.True(_rig.Hot.popPanel_btn1.Node.ActiveSelf);
        // an outdated app has nothing to play offline with: only the package's button
        Assert.False(_rig.Hot.popPanel_btn2!.Node.ActiveSelf);
        Assert.Contains(_rig.Log.Lines, l => l is { Level: LogLevel.Error, Message: "HJV:整包更新1...." });

        _rig.Click();
        // Some further frames give a wrong hand-over or list fetch the time to show itself before
        // the checks below.
        for (int i = 0; i < 10; i++) _rig.Step();
        Assert.Contains(_rig.Log.Lines, l => l is { Level: LogLevel.Error, Message: "HJV:整包更新2...." });
        Assert.False(_rig.Boot.ActiveSelf);
        Assert.Equal(0, ListFetches);
    }

    [Fact]
    public void A_failed_download_leaves_the_old_version_whole_and_a_retry_downloads_only_what_is_missing()
    {
        // Adds a third download to the two that V5 needs, so that two can succeed beside the one
        // that fails.
        var v5 = new Dictionary<string, string>(V5) { ["ui/new.bundle"] = "new bundle" };
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", v5);
        // Answered late, so the other two are in flight when it fails.
        _rig.Site.Answer("/res/lua/extra.lua", async response =>
        {
            await Task.Delay(300);
            response.StatusCode = 500;
        });
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        Assert.Equal("Downloading file error, please check the network and try again", _rig.Hot.popPanel_content.Value);
        // The other two were in flight beside the failed one and are staged; the root is untouched.
        Assert.Equal(2, _rig.Hot.curHotUpdateNum);
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/extra.lua")));
        Assert.False(File.Exists(Path.Combine(_rig.Root, "ui/new.bundle")));
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
        Assert.Contains(_rig.Log.Lines, l => l is { Level: LogLevel.Error } && l.Message.Contains("500"));

        // The site must answer properly before the click, because the click starts the retry.
        _rig.Site.Heal("/res/lua/extra.lua");
        _rig.Click();
        Assert.False(_rig.PopUpShown);
        Assert.True(_rig.RunUntil(() => _rig.Finished));

        // The counts cover both attempts: the staged files were asked for once, and the failed one
        // once per attempt. An answer of 500 is thus not repeated within an attempt.
        Assert.Equal(1, _rig.Site.CountRequests("/res/lua/luaMain.lua"));
        Assert.Equal(2, _rig.Site.CountRequests("/res/lua/extra.lua"));
        Assert.Equal(1, _rig.Site.CountRequests("/res/ui/new.bundle"));
        Assert.Equal("new bundle", _rig.ReadRoot("ui/new.bundle"));
        Assert.Equal("1.0.0.5", _rig.ReadRoot("version.txt"));
    }

    [Fact]
    public void Play_offline_on_the_download_error_starts_the_version_in_place_and_the_next_start_takes_the_update()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Site.Answer("/res/lua/extra.lua", response =>
        {
            response.StatusCode = 500;
            return Task.CompletedTask;
        });
        _rig.Launch();
        _rig.RunToEnd();
        Assert.True(_rig.PopUpShown);
        Assert.True(_rig.Hot.popPanel_btn2!.Node.ActiveSelf);

        // The second button gives up the update for this run, so the game starts although the
        // server still answers 500.
        _rig.Hot.popPanel_btn2.OnClick.Invoke();
        Assert.True(_rig.RunUntil(() => _rig.Finished));
        // Nothing of the update may show here: the game plays the old version, not a mixture of
        // the two.
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.Contains(_rig.Log.Lines, l => l.Message.StartsWith("playing offline: ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_download_whose_md5_differs_from_the_list_is_a_failed_download_and_is_not_stored()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        // Same size as listed, other bytes.
        _rig.Site.Put("/res/lua/luaMain.lua", "return 'x5'");
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        // The bytes of extra.lua were good, yet it is not in the root either: files are moved
        // there only once the whole update has arrived.
        Assert.False(File.Exists(Path.Combine(_rig.Root, "lua/extra.lua")));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("MD5"));
        // A refused download must not leave its partly handled file behind in the root.
        Assert.Empty(Directory.GetFiles(_rig.Root, "*.tmp", SearchOption.AllDirectories));
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
    }

    /// <summary>
    /// The first column only names the row in the test results. "lua/../../escaped.lua" goes one
    /// folder down and two up, so it ends one above the root although it starts with a harmless
    /// name.
    /// </summary>
    public static TheoryData<string, string> UnsafeListPaths => new()
    {
        { "parent folder", "../escaped.lua" },
        { "parent inside", "lua/../../escaped.lua" },
        { "absolute", "/tmp/escaped.lua" },
        { "drive letter", "C:/escaped.lua" },
        { "backslash", "lua\\..\\..\\escaped.lua" },
    };

    [Theory]
    [MemberData(nameof(UnsafeListPaths))]
    public void A_server_list_path_leaving_the_root_is_refused_and_nothing_is_written(string _, string path)
    {
        _rig.Package("1.0.0.3", V3);
        // A valid line comes first, so the empty download list below shows that one bad path
        // refuses the whole list and not just its own line.
        _rig.Publish("1.0.0.5", V5, listText: HotUpdateRig.ListLine("lua/luaMain.lua", V5["lua/luaMain.lua"]) + "\n" + HotUpdateRig.ListLine(path, "evil") + "\n");
        _rig.Site.Put("/res/" + path, "evil");
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Empty(_rig.Hot.needUpdateList);
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
        // The folder above the root is where "../escaped.lua" would land if the path were
        // followed.
        Assert.False(File.Exists(Path.Combine(Application.PersistentDataPath, "escaped.lua")));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("outside the content folder"));
    }

    /// <summary>
    /// The columns are row name, list text, control text and a fragment of the expected error. Null
    /// leaves that text as Publish makes it, so a row spoils one of the two only. {line} and {base}
    /// are placeholders because the address of the test site is not known when this table is built.
    /// </summary>
    public static TheoryData<string, string?, string?, string> MalformedServerData => new()
    {
        { "two control lines", null, "1.0.0.5\n1.0.0.5", "too few" },
        { "version of three parts", null, "1.0.5\n1.0.5\n{base}\n{base}", "is not a version" },
        { "version with a word", null, "1.0.0.five\n1.0.0.5\n{base}\n{base}", "is not a version" },
        { "plain http to another host", null, "1.0.0.5\n1.0.0.5\nhttp://example.org/res\nhttp://example.org/res", "not an https address" },
        { "list line of two fields", "lua/luaMain.lua|" + new string('a', 32) + "\n", null, "fields" },
        { "list path named twice", "{line}\n{line}\n", null, "second time" },
        { "list size not a number", "lua/luaMain.lua|" + new string('a', 32) + "|big\n", null, "size" },
    };

    [Theory]
    [MemberData(nameof(MalformedServerData))]
    public void Malformed_server_data_is_treated_like_an_unreachable_server_with_an_error_line(string _, string? list, string? control, string expected)
    {
        string baseUrl = _rig.Site.BaseUrl + HotUpdateRig.ResPath;
        string line = HotUpdateRig.ListLine("lua/luaMain.lua", V5["lua/luaMain.lua"]);
        _rig.Package("1.0.0.3", V3);
        // The null-conditional calls pass a null on, which makes Publish use its regular text.
        _rig.Publish("1.0.0.5", V5, listText: list?.Replace("{line}", line), controlText: control?.Replace("{base}", baseUrl));
        _rig.Launch();
        _rig.RunToEnd();

        // The game starts without a pop-up, unlike after a failed file download, because nothing
        // of the update has begun.
        Assert.True(_rig.Finished);
        Assert.Equal(0, _rig.Site.CountRequests("/res/lua/luaMain.lua"));
        Assert.Equal("return 'v3'", _rig.ReadRoot("lua/luaMain.lua"));
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains(expected));
    }

    [Fact]
    public void An_unreachable_update_server_is_logged_and_the_game_starts_with_its_content()
    {
        // Nothing is published, so the site answers 404 for the control file; that is the failure
        // the log line names.
        _rig.Package("1.0.0.3", V3);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("request update_control.txt : ", StringComparison.Ordinal) && l.Message.Contains("404"));
    }

    /// <summary>
    /// The flow sets the value during the launch, so the model has to be in place before it: 1
    /// follows the height and 0 the width.
    /// </summary>
    [Theory]
    [InlineData("iPad8,1", 1f)]
    [InlineData("Pixel 7", 0f)]
    public void An_ipad_makes_the_screen_match_the_height(string model, float expected)
    {
        Application.DeviceModel = model;
        _rig.Package("1.0.0.3", V3);
        _rig.Launch();
        _rig.RunToEnd();
        Assert.Equal(expected, _rig.Hot.canvasScaler.MatchWidthOrHeight);
    }

    [Fact]
    public void Temporary_files_a_killed_write_left_are_removed_at_the_next_start()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Launch();
        _rig.RunToEnd();
        // What a write killed between its temporary file and the rename leaves behind.
        string leftover = Path.Combine(_rig.Root, "lua", ".extra.lua." + Guid.NewGuid().ToString("N") + ".tmp");
        File.WriteAllText(leftover, "return 'on");

        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.False(File.Exists(leftover));
        // Clearing the leftover must not touch the stored files beside it.
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
    }

    /// <summary>
    /// True recovers by the pop-up's button within the same run, false by a second launch. Both
    /// must end in the same state without downloading again.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_update_that_cannot_be_moved_into_place_holds_the_game_back_and_is_completed_by_a_retry_or_the_next_start(bool retry)
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        // A folder where a new file must go makes the move fail halfway through.
        string obstacle = Path.Combine(_rig.Root, "lua/extra.lua");
        _rig.Launch();
        // The obstacle is set only after the extraction, which would have cleared it from the
        // root, and before the update is moved into place.
        Assert.True(_rig.RunUntil(() => _rig.Hot.curState == HotUpdateState.HUS_检测热更新));
        // The folder is not empty, so a file cannot be moved onto its path.
        Directory.CreateDirectory(Path.Combine(obstacle, "in the way"));
        _rig.RunToEnd();

        Assert.True(_rig.PopUpShown);
        // The move stopped partway, so the root may hold files of both versions, and the game must
        // not start on such a mixture.
        Assert.False(_rig.Boot.ActiveSelf);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("could not be moved into place"));
        // The pending commit outlives the failure; it is what lets the retry or the next launch
        // finish the move from staged files.
        Assert.True(CUpdateStaging.HasPendingCommit);

        Directory.Delete(obstacle, recursive: true);
        // Taken before the recovery and compared at the end: an unchanged count proves that the
        // staged files were used.
        int downloads = _rig.Site.Requests.Count(r => r.StartsWith("/res/lua/", StringComparison.Ordinal));
        if (retry)
        {
            _rig.Click();
            Assert.True(_rig.RunUntil(() => _rig.Finished));
        }
        else
        {
            _rig.Launch();
            _rig.RunToEnd();
            Assert.Contains(_rig.Log.Messages(LogLevel.Info), m => m.Contains("cut off while it was moved into place is complete"));
        }

        Assert.True(_rig.Finished);
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
        Assert.Equal("return 'only in v5'", _rig.ReadRoot("lua/extra.lua"));
        Assert.Equal(downloads, _rig.Site.Requests.Count(r => r.StartsWith("/res/lua/", StringComparison.Ordinal)));
        Assert.False(CUpdateStaging.HasPendingCommit);
    }
}
