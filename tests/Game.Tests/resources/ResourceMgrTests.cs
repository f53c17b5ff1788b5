/*
 * Covers the life of a bundle in the resource manager: loading, reference counting, delayed
 * unloading and queued background loads. GameAssets holds the records in use and DelGameAssets
 * those whose count fell to zero; a release moves a record from the first to the second, and a new
 * load before the unload moves it back. AsyncLoadInfos lists waiting background requests and
 * CurLoadInfoTask is the running one. Both unloading and background loading advance only as the
 * rig steps frames. Bundles and their dependencies are set up before Start, because Start writes
 * the manifest that the manager reads.
 */
using Engine;

namespace Game.Tests.Resources;

public sealed class ResourceMgrTests : IDisposable
{
    private readonly BundleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The name must be the stored key, which is the lower-case form for bundles loaded by name.
    /// </summary>
    private CGameAsset Record(CResourceMgr mgr, string name) => mgr.GameAssets[name];

    [Fact]
    public void Init_without_a_manifest_file_fails_the_start()
    {
        // Init is called directly because the rig's Start would write the manifest whose absence
        // is under test.
        var e = Assert.Throws<InvalidOperationException>(() => CResourceMgr.Instance.Init());
        Assert.Contains("StreamingAssets", e.Message);
    }

    [Fact]
    public void Two_loads_count_two_and_the_bundle_is_unloaded_a_frame_after_its_last_release()
    {
        _rig.Bundle("ui_main");
        CResourceMgr mgr = _rig.Start();

        Sprite icon = mgr.LoadSprite("ui_main", "icon")!;
        Assert.Same(icon, mgr.LoadSprite("ui_main", "icon"));
        CGameAsset record = Record(mgr, "ui_main");
        AssetBundle bundle = record.assetBundle!;
        // Each load adds a reference even when it returns the very same sprite, so two loads need
        // two releases.
        Assert.Equal(2, record.refCount);

        mgr.UnloadAssetBundle("ui_main");
        Assert.Equal(1, record.refCount);
        Assert.True(mgr.GameAssets.ContainsKey("ui_main"));

        mgr.UnloadAssetBundle("ui_main");
        // The count went 2, 1, 0, and only at 0 does the record change dictionaries. The bundle
        // itself stays usable until the unload routine reaches it.
        Assert.Same(record, mgr.DelGameAssets["ui_main"]);
        Assert.False(mgr.GameAssets.ContainsKey("ui_main"));
        Assert.False(bundle.IsUnloaded);

        _rig.Step(); // the unload routine starts and waits a frame
        Assert.False(bundle.IsUnloaded);
        _rig.Step();
        Assert.True(bundle.IsUnloaded);
        // Unloading releases the assets taken from the bundle too, so a sprite must not be used
        // after the last release of its bundle.
        Assert.True(icon.IsReleased);
        Assert.Null(record.assetBundle);
        Assert.Empty(mgr.DelGameAssets);
    }

    [Fact]
    public void Typed_loads_of_one_bundle_give_each_asked_resource_and_follow_a_moved_data_folder()
    {
        _rig.Bundle("ui_main");
        CResourceMgr mgr = _rig.Start();
        Assert.Equal("in ui_main", (mgr.LoadObject("ui_main", "note") as TextAsset)?.Text);
        Assert.NotNull(mgr.LoadSprite("ui_main", "icon"));
        Assert.Null(mgr.LoadSprite("ui_main", "note"));
        // The sprite request for "note" returned null because that asset is a text, but it still
        // counted. A caller has to release failed asset lookups as well, hence three releases
        // below.
        Assert.Equal(3, Record(mgr, "ui_main").refCount);
        for (int i = 0; i < 3; i++) mgr.UnloadAssetBundle("ui_main");
        // The unload has to finish before the folder moves; a bundle still pending would be taken
        // back and would answer with the old text.
        _rig.Step(2);
        Assert.Empty(mgr.DelGameAssets);

        string moved = Path.Combine(Path.GetTempPath(), "shoal-res-moved-" + Guid.NewGuid().ToString("N"));
        string old = Application.PersistentDataPath;
        try
        {
            Application.PersistentDataPath = moved;
            Directory.CreateDirectory(CAppConst.AssetBundleRootPath);
            // The bundle path is worked out from the current data folder at each load. No manifest
            // is written in the new folder, so the manager goes on with the one it read at Start.
            _rig.Bundle("ui_main", w => w.AddText("note", "moved"));
            Assert.Equal("moved", (mgr.LoadObject("ui_main", "note") as TextAsset)?.Text);
        }
        finally
        {
            Application.PersistentDataPath = old;
            Directory.Delete(moved, recursive: true);
        }
    }

    [Fact]
    public void Pending_bundles_are_unloaded_one_per_frame()
    {
        foreach (string n in new[] { "a", "b", "c" }) _rig.Bundle(n);
        CResourceMgr mgr = _rig.Start();
        AssetBundle[] bundles = new[] { "a", "b", "c" }.Select(n => mgr.LoadAssetBundle(n)!).ToArray();
        foreach (string n in new[] { "a", "b", "c" }) mgr.UnloadAssetBundle(n);

        var unloadedPerFrame = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            _rig.Step();
            unloadedPerFrame.Add(bundles.Count(b => b.IsUnloaded));
        }

        // The figures are running totals. The first frame only starts the routine, then one bundle
        // goes per frame, and the fifth frame finds nothing left.
        Assert.Equal([0, 1, 2, 3, 3], unloadedPerFrame);
    }

    [Fact]
    public void A_name_with_capitals_is_keyed_in_lower_case_and_its_file_read_as_given()
    {
        // The file keeps its capitals while the name stored inside it is lower case. On a
        // case-sensitive file system, reading a lower-cased path would miss the file.
        _rig.Bundle("UI_Shop");
        CResourceMgr mgr = _rig.Start();

        Assert.NotNull(mgr.LoadSprite("UI_Shop", "icon"));
        Assert.Equal(1, Record(mgr, "ui_shop").refCount);
        Assert.False(mgr.GameAssets.ContainsKey("UI_Shop"));

        mgr.UnloadAssetBundle("UI_Shop");
        Assert.True(mgr.DelGameAssets.ContainsKey("ui_shop"));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void A_bundle_pending_unload_is_taken_back_without_reading_its_file()
    {
        string path = _rig.Bundle("hud");
        CResourceMgr mgr = _rig.Start();
        AssetBundle first = mgr.LoadAssetBundle("hud")!;
        mgr.UnloadAssetBundle("hud");
        // With the file gone a fresh read would fail, so a successful load proves that the pending
        // bundle was reused.
        File.Delete(path);

        Sprite? icon = mgr.LoadSprite("hud", "icon");

        Assert.NotNull(icon);
        CGameAsset record = Record(mgr, "hud");
        Assert.Same(first, record.assetBundle);
        // The count had fallen to 0, so taking the record back starts it again at 1.
        Assert.Equal(1, record.refCount);
        Assert.Equal("icon", record.resName);
        Assert.Empty(mgr.DelGameAssets);
        // These frames give the unload that was already scheduled a chance to run; it must leave
        // the bundle it no longer finds pending.
        _rig.Step(5);
        Assert.False(first.IsUnloaded);
    }

    [Fact]
    public void A_chain_of_dependencies_counts_one_reference_per_path_and_releases_the_same()
    {
        _rig.Bundle("a", "b");
        _rig.Bundle("b", "c");
        _rig.Bundle("c");
        CResourceMgr mgr = _rig.Start();

        Assert.Equal("in a", mgr.LoadObject("a", "note") is TextAsset t ? t.Text : null);
        // Only b names c directly, yet c is counted twice, once for a and once for b. The release
        // of a has to take off the same amounts, or c would stay loaded with one reference left
        // over.
        Assert.Equal((1, 1, 2), (Record(mgr, "a").refCount, Record(mgr, "b").refCount, Record(mgr, "c").refCount));

        mgr.UnloadAssetBundle("a");
        Assert.Empty(mgr.GameAssets);
        Assert.Equal(["a", "b", "c"], mgr.DelGameAssets.Keys.Order());
        Assert.All(mgr.DelGameAssets.Values, r => Assert.Equal(0, r.refCount));
    }

    [Fact]
    public void Releasing_a_name_that_is_not_loaded_logs_and_touches_nothing()
    {
        _rig.Bundle("a", "b");
        _rig.Bundle("b");
        CResourceMgr mgr = _rig.Start();
        mgr.LoadAssetBundle("b");

        // The manifest says a depends on b, but a was never loaded. The release must stop before
        // it walks the dependencies, or it would take away the reference that b's own load holds.
        // The error shows the name in lower case.
        mgr.UnloadAssetBundle("A");

        Assert.Equal("CResourceMgr Error : a non - existent", Assert.Single(_rig.Errors));
        Assert.Equal(1, Record(mgr, "b").refCount);
    }

    [Fact]
    public void A_background_request_for_a_loaded_bundle_completes_before_the_call_returns()
    {
        _rig.Bundle("fx");
        CResourceMgr mgr = _rig.Start();
        AssetBundle bundle = mgr.LoadAssetBundle("fx")!;
        var calls = new List<(string, AssetBundle?, EResType, object?[]?)>();
        object?[] extra = [42, "x"];

        mgr.LoadResObject(new CLoadInfo
        {
            assetBundleName = "fx", assetBundlePath = _rig.Root + "fx", resName = "icon", resType = EResType.Sprite,
            otherInfo = extra, loadCompleted = (n, ab, type, other) => calls.Add((n, ab, type, other)),
        }, isAsync: true);

        // The callback gets the resource name, not the bundle name, and its otherInfo comes back
        // as given. No frame was stepped, so it ran inside the call.
        Assert.Equal(("icon", bundle, EResType.Sprite, extra), Assert.Single(calls));
        Assert.Equal(2, Record(mgr, "fx").refCount);
    }

    [Fact]
    public void A_background_request_for_a_pending_bundle_takes_it_back_at_once()
    {
        _rig.Bundle("fx");
        CResourceMgr mgr = _rig.Start();
        AssetBundle bundle = mgr.LoadAssetBundle("fx")!;
        mgr.UnloadAssetBundle("fx");
        var done = new List<string>();

        mgr.LoadResObject(Request("fx", done, "again"), true);

        Assert.Equal(["again"], done);
        Assert.Same(bundle, Record(mgr, "fx").assetBundle);
        Assert.Empty(mgr.DelGameAssets);
        // The request was answered from the pending record, so it never entered the queue and
        // needs no frame to complete.
        Assert.Empty(mgr.AsyncLoadInfos);
    }

    [Fact]
    public void A_panel_template_is_loaded_pooled_cloned_and_its_bundle_released_on_a_later_frame()
    {
        var panel = new Node("Panel");
        new Node("Button", panel);
        string json = TemplateData.FromNode(panel).ToJson();
        // Only the JSON is needed from here on; destroying the source nodes leaves the bundle as
        // the place the panel comes from.
        panel.Destroy();
        _rig.Bundle("ui_panel", w => w.AddTemplateJson("Panel", json));
        CResourceMgr mgr = _rig.Start();

        TemplateAsset template = mgr.LoadSceneObject("ui_panel", "Panel")!;
        CSceneObjectPool pool = CSceneObjectPoolMgr.Instance.CreateSceneObjectPool(template, "panels", 2, 1);
        Node shown = pool.Allocate();
        Assert.Equal("Button", shown.GetChild(0).Name);
        Assert.True(pool.Recycle(shown));

        mgr.UnloadAssetBundle("ui_panel");
        _rig.Step(2);
        // The template dies with its bundle, so from here the pool can only hand out clones it
        // already made.
        Assert.True(template.IsReleased);
        Assert.Empty(mgr.DelGameAssets);
        Assert.Same(shown, pool.Allocate()); // idle clones outlive the bundle
    }

    /// <summary>
    /// Builds a request whose callback logs the tag, with a suffix if no bundle came. Comparing the
    /// log with plain tags therefore also proves that a bundle arrived. The name goes in unchanged,
    /// because requests are not lower-cased.
    /// </summary>
    private CLoadInfo Request(string name, List<string> log, string tag) => new()
    {
        assetBundleName = name,
        assetBundlePath = _rig.Root + name,
        resName = tag,
        loadCompleted = (resName, ab, _, _) => log.Add(resName + (ab is null ? " without bundle" : "")),
    };

    [Fact]
    public void A_second_background_request_before_the_next_frame_is_dropped_and_a_later_one_is_served_again()
    {
        _rig.Bundle("monsters");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();

        mgr.LoadResObject(Request("monsters", done, "first"), true);
        // The bundle is already queued, so this request is dropped whole: its callback does not
        // run and it adds no reference, which leaves the count at 1.
        mgr.LoadResObject(Request("monsters", done, "second"), true);
        Assert.Single(mgr.AsyncLoadInfos);
        _rig.StepUntil(() => done.Count > 0);
        // Extra frames, so that a late answer to the second request would show up in the list.
        _rig.Step(3);

        Assert.Equal(["first"], done);
        Assert.Equal(1, Record(mgr, "monsters").refCount);

        mgr.UnloadAssetBundle("monsters");
        // Waits for the real unload; otherwise the third request would take back the pending
        // bundle at once and never be queued.
        _rig.StepUntil(() => mgr.DelGameAssets.Count == 0);
        mgr.LoadResObject(Request("monsters", done, "third"), true);
        Assert.Single(mgr.AsyncLoadInfos);
        _rig.StepUntil(() => done.Count > 1);
        Assert.Equal(["first", "third"], done);
        Assert.NotNull(Record(mgr, "monsters").assetBundle);
    }

    [Fact]
    public void Background_loads_run_one_at_a_time_dependencies_first()
    {
        _rig.Bundle("a", "b");
        _rig.Bundle("b");
        _rig.Bundle("z");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();
        mgr.LoadResObject(Request("a", done, "a"), true);
        mgr.LoadResObject(Request("z", done, "z"), true);
        // Asking for a puts a request for b in front of it, since a dependency has to be loaded
        // before the bundle that needs it.
        Assert.Equal(["b", "a", "z"], mgr.AsyncLoadInfos.Select(i => i.assetBundleName));

        var current = new List<string>();
        _rig.StepUntil(() =>
        {
            // The condition is checked before each step, so it samples the running request once
            // per frame and notes a name only when it changes.
            if (mgr.CurLoadInfoTask is CLoadInfo c && (current.Count == 0 || current[^1] != c.assetBundleName)) current.Add(c.assetBundleName);
            return done.Count == 2;
        });

        Assert.Equal(["b", "a", "z"], current);
        Assert.Equal(["a", "z"], done); // the dependency's own request has no callback
        Assert.Equal((1, 1, 1), (Record(mgr, "a").refCount, Record(mgr, "b").refCount, Record(mgr, "z").refCount));
    }

    [Fact]
    public void A_background_load_that_finds_no_file_logs_and_the_queue_goes_on()
    {
        _rig.Bundle("real");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();
        mgr.LoadResObject(Request("ghost", done, "ghost"), true);
        mgr.LoadResObject(Request("real", done, "real"), true);

        _rig.StepUntil(() => done.Count > 0);

        Assert.Equal(["real"], done);
        // A failed background load leaves no record and does not call back, unlike a failed
        // synchronous load, which keeps a record without a bundle.
        Assert.False(mgr.GameAssets.ContainsKey("ghost"));
        Assert.Contains("CResourceMgr Error : ghost non-existent", _rig.Errors);
    }

    [Fact]
    public void A_synchronous_load_meeting_a_running_background_load_waits_for_it_and_shares_its_bundle()
    {
        _rig.Bundle("big");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();
        mgr.LoadResObject(Request("big", done, "async"), true);
        _rig.Step(); // the background read starts
        Assert.NotNull(mgr.CurLoadInfoTask);

        AssetBundle sync = mgr.LoadAssetBundle("big")!;
        // Only the synchronous caller is counted so far. The background request adds its own
        // reference when it completes, which brings the count to 2.
        Assert.Equal(1, Record(mgr, "big").refCount);
        _rig.StepUntil(() => done.Count > 0);

        Assert.Same(sync, Record(mgr, "big").assetBundle);
        Assert.Equal(2, Record(mgr, "big").refCount);
        // Exactly one loaded bundle has this name, so the two loads did not each open the file.
        Assert.Single(AssetBundle.AllLoaded, b => b.Name == "big");
        Assert.Null(mgr.CurLoadInfoTask);
    }

    [Fact]
    public void A_synchronous_load_of_a_missing_or_damaged_file_keeps_a_record_without_bundle()
    {
        // The name is in the manifest but no file is written, which separates the "not found" case
        // from the damaged one.
        _rig.Declare("missing");
        File.WriteAllBytes(_rig.Root + "broken", new byte[] { 80, 75, 3, 4, 1, 2 });
        _rig.Declare("broken");
        CResourceMgr mgr = _rig.Start();

        Assert.Null(mgr.LoadSprite("missing", "icon"));
        Assert.Null(mgr.LoadAssetBundle("broken"));

        Assert.Null(Record(mgr, "missing").assetBundle);
        // The failed load still holds one reference, so callers release it just as they would a
        // successful one.
        Assert.Equal(1, Record(mgr, "missing").refCount);
        Assert.Null(Record(mgr, "broken").assetBundle);
        Assert.Contains(_rig.Errors, e => e.Contains("not found"));
        Assert.Contains(_rig.Errors, e => e.Contains("is damaged or not a bundle"));
    }

    [Fact]
    public void A_manifest_naming_a_missing_bundle_leaves_the_dependent_loadable()
    {
        _rig.Bundle("panel", "atlas");
        _rig.Declare("atlas");
        CResourceMgr mgr = _rig.Start();

        Assert.NotNull(mgr.LoadSprite("panel", "icon"));
        // The dependency keeps a record with no bundle, so releasing the panel later still finds
        // something to count down.
        Assert.Null(Record(mgr, "atlas").assetBundle);
        Assert.Contains(_rig.Errors, e => e.Contains("atlas") && e.Contains("not found"));
    }

    [Fact]
    public void A_dependency_cycle_refuses_the_bundles_that_reach_it_and_nothing_else()
    {
        _rig.Bundle("top", "a");
        _rig.Bundle("a", "b");
        _rig.Bundle("b", "a");
        _rig.Bundle("free");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();

        // The bundle top is not part of the cycle, but it reaches a, which needs b, which needs a
        // again. The message names only the loop itself.
        Assert.Null(mgr.LoadSprite("top", "icon"));
        mgr.LoadResObject(Request("b", done, "b"), true);
        Assert.NotNull(mgr.LoadSprite("free", "icon"));

        Assert.Equal(["free"], mgr.GameAssets.Keys);
        Assert.Empty(mgr.AsyncLoadInfos);
        // The refused background request is neither queued nor answered, so a caller waiting on
        // its callback hears nothing.
        Assert.Empty(done);
        Assert.Contains("CResourceMgr Error : top is not loaded, its dependencies form a cycle: a -> b -> a", _rig.Errors);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("../../etc/passwd")]
    [InlineData("")]
    [InlineData("..")]
    public void A_bundle_name_leading_out_of_the_bundle_folder_is_refused(string name)
    {
        // Puts a valid bundle just outside the folder, so that "../outside" would load if the name
        // were followed. The refusal therefore cannot be mistaken for a missing file.
        File.WriteAllBytes(Path.Combine(_rig.Root, "..", "outside"), new AssetBundleWriter("outside").ToArray());
        CResourceMgr mgr = _rig.Start();

        Assert.Null(mgr.LoadAssetBundle(name));

        // Refusal comes before any record is made, so there is nothing to release afterwards.
        Assert.Empty(mgr.GameAssets);
        Assert.Contains("does not name a file in the bundle folder", Assert.Single(_rig.Errors));
    }

    [Fact]
    public void A_bundle_name_with_dots_or_a_subfolder_inside_the_folder_is_fine()
    {
        _rig.Bundle("ui.main");
        // The rig saves straight to the given path, so the subfolder must exist before the bundle
        // is written.
        Directory.CreateDirectory(_rig.Root + "maps");
        _rig.Bundle("maps/reef");
        CResourceMgr mgr = _rig.Start();

        Assert.NotNull(mgr.LoadSprite("ui.main", "icon"));
        Assert.NotNull(mgr.LoadSprite("maps/reef", "icon"));
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void A_request_filled_by_a_script_is_used_as_it_stands()
    {
        _rig.Bundle("Mixed");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();

        mgr.LoadResObject(Request("Mixed", done, "sync"), false);

        Assert.Equal(["sync"], done);
        // Unlike the load methods that take a name, LoadResObject uses the request's bundle name
        // as the key without lower-casing it.
        Assert.True(mgr.GameAssets.ContainsKey("Mixed"));
    }

    [Fact]
    public void A_throwing_callback_of_a_background_load_does_not_stop_the_queue()
    {
        _rig.Bundle("one");
        _rig.Bundle("two");
        CResourceMgr mgr = _rig.Start();
        var done = new List<string>();
        CLoadInfo bad = Request("one", done, "one");
        // The failing request is queued first, so "two" can complete only if the queue survives
        // the exception, which ends up in the error log.
        bad.loadCompleted = (_, _, _, _) => throw new InvalidOperationException("script error");
        mgr.LoadResObject(bad, true);
        mgr.LoadResObject(Request("two", done, "two"), true);

        _rig.StepUntil(() => done.Count > 0);

        Assert.Equal(["two"], done);
        Assert.Contains(_rig.Errors, e => e.Contains("script error"));
    }
}
