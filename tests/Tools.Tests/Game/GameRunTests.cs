/*
 * Packs the game's content into a temporary folder, starts a headless runtime on it and plays the
 * game through scripted mouse and key events. The constructor redirects process-wide state (data
 * path, settings, native services, log) before it packs and creates the runtime, and Dispose puts
 * that state back. A test boots the game, usually by adding CMain to a node, and then drives it
 * with helpers that queue input for coming frames and step the runtime past them. When a helper
 * returns, its animations have normally had time to end, so the assertions read a settled scene
 * tree, log, audio volume or preference.
 */
using System.Globalization;
using Engine;
using Tools.Pack;

namespace Tools.Tests.Game;

/// <summary>The game's content packed as it ships, booted headless, and played by clicks: menu, each scene, back.</summary>
public sealed class GameRunTests : IDisposable
{
    /// <summary>
    /// One step is 1/45 of a second, so 45 frames are one second of game time and Run(31 * 45) is
    /// 31 seconds.
    /// </summary>
    private const float Dt = 1f / 45f;
    /// <summary>
    /// Goes both to the settings and to the pack below; the two must agree for the runtime to read
    /// what was packed.
    /// </summary>
    private const string Key = "G4meRun!";
    /// <summary>
    /// xUnit creates a new instance for each test, so the folder, the pack and the runtime are not
    /// shared between tests.
    /// </summary>
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "shoal-game-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor's body, so this and the next field hold the
    /// values from before the test changes them.
    /// </summary>
    private readonly string _oldPersistent = Application.PersistentDataPath;
    private readonly AppSettings _oldSettings = AppSettings.Current;
    private readonly MemoryLogSink _log = new();
    private readonly Runtime _runtime;

    public GameRunTests()
    {
        Application.PersistentDataPath = _persistent;
        // A fresh object, so that nothing set in the previous settings reaches the test and
        // Dispose can put the old object back untouched.
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
        AppSettings.Current.Set(GameSettings.NativeActivity.Key, "Shoal.Desktop.NativeActivity");
        DesktopNative.NativeLayer.Install();
        // Added before the pack and the runtime are made: an error logged while they start also
        // counts in the tests that expect an empty error list.
        Log.AddSink(_log);
        // A fixed seed makes the random sequence start at the same place in each run.
        Rand.InitState(11);
        // The tests append "scenes/..." straight to the root path, which therefore ends in a
        // slash; the pack gets its output folder without it.
        PackPipeline.Default().Run(new PackOptions(RepoContent(), CAppConst.AssetBundleRootPath.TrimEnd('/'), "1.0.0.1", Key));
        _runtime = new Runtime();
    }

    /// <summary>
    /// Undoes what the constructor and the test changed outside this instance. Time scale, screen,
    /// bundles, data path and settings are static, so a test that ended while paused, for example,
    /// would otherwise hand a time scale of 0 to the next one.
    /// </summary>
    public void Dispose()
    {
        CLuaMgr.Instance.Dispose();
        Time.TimeScale = 1f;
        // the window's shape belongs to the test scope, which the class's tests share
        (Screen.Width, Screen.Height, Screen.FullScreen) = (1280, 720, false);
        _log.Dispose();
        foreach (AssetBundle b in AssetBundle.AllLoaded) b.Unload(true);
        Application.PersistentDataPath = _oldPersistent;
        AppSettings.Current = _oldSettings;
        // A folder that is missing or still in use raises an IOException; it is then left as it
        // is, so the clean-up does not turn a passed test into a failed one.
        try { Directory.Delete(_persistent, recursive: true); } catch (IOException) { }
    }

    private static string RepoContent() => Testing.Repository.Content;

    /// <summary>
    /// Steps with a fixed time per frame, so the outcome depends on the number of frames and not on
    /// how fast the machine runs them.
    /// </summary>
    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++) _runtime.Step(Dt);
    }

    /// <summary>Moves the mouse over the node's centre, presses and releases the left button (held for the frames given), and lets a second pass.</summary>
    private void Click(string path, int held = 2)
    {
        Node button = Find(path);
        // Corners 0 and 2 lie opposite each other, so their average is the rectangle's centre.
        Vector3[] corners = button.GetComponent<RectTransform>()!.GetWorldCorners();
        float x = (corners[0].x + corners[2].x) / 2, y = (corners[0].y + corners[2].y) / 2;
        // The next frame to be stepped. An event scheduled for the current frame would come too
        // late.
        int f = _runtime.Clock.FrameCount + 1;
        // The pointer arrives one frame before the press, so the button is already under it. With
        // f = 100 and held = 2 the move is in frame 100, the press in 101 and the release in 103;
        // with held = 0 press and release share frame 101. The invariant culture keeps a decimal
        // point in the coordinates whatever the machine's language.
        _runtime.AddInputSource(new ScriptedInput(
        [
            string.Create(CultureInfo.InvariantCulture, $"{f} mousemove {x} {y}"),
            $"{f + 1} mousedown 0",
            $"{f + 1 + held} mouseup 0",
        ]));
        // With the default hold the release comes in the fourth of these frames, which leaves
        // about 41 for what the click sets off.
        Run(45);
    }

    /// <summary>Clicks a tile of the scene list that shows the name and lies inside the list's view.</summary>
    private void ClickTile(string name)
    {
        const string view = "MenuPanel/content/list_scenes/scv_view";
        Vector3[] box = Find(view).GetComponent<RectTransform>()!.GetWorldCorners();
        foreach (Node tile in Find(view + "/scv_content").Children)
        {
            // The list repeats its entries to form a loop, so several tiles can carry the same
            // name; the search goes on until one of them also passes the position test below.
            if (!tile.ActiveInHierarchy || TileName(tile) != name) continue;
            Vector3[] c = tile.GetComponent<RectTransform>()!.GetWorldCorners();
            float x = (c[0].x + c[2].x) / 2;
            // The click goes to the tile's centre, so that point has to lie strictly between the
            // view's edges; a tile that merely peeks in is passed over.
            if (x <= box[0].x || x >= box[2].x) continue;
            Click(view + "/scv_content/" + tile.Name);
            return;
        }
        // Failing here names the missing tile, where a quiet return would show up later as a wrong
        // scene.
        throw new Xunit.Sdk.XunitException($"no tile \"{name}\" in view");
    }

    /// <summary>
    /// Reads the label the player sees; the node's own name, which ClickTile needs for the path, is
    /// a different thing.
    /// </summary>
    private static string TileName(Node tile) => tile.Find("tile/txt_name")!.GetComponent<CUIText>()!.Value;

    private const string SceneView = "MenuPanel/content/list_scenes/scv_view";

    /// <summary>Left and right edge of a node's rectangle in screen pixels.</summary>
    private static (float Left, float Right) Span(Node node)
    {
        // Corner 0 carries the left edge and corner 2 the right one, the same pair Click averages.
        Vector3[] c = node.GetComponent<RectTransform>()!.GetWorldCorners();
        return (c[0].x, c[2].x);
    }

    /// <summary>Checks that the tile nearest the window's centre shows the scene, is centred within 10 pixels,
    /// is the selected one, and that shown tiles fill the list's view from edge to edge.</summary>
    private void AssertCentred(string scene)
    {
        // Tiles that are switched off still have rectangles, so they are dropped before the
        // nearest one is looked for.
        Node[] shown = Find(SceneView + "/scv_content").Children.Where(t => t.ActiveInHierarchy).ToArray();
        float centre = Screen.Width / 2f;
        Node tile = shown.MinBy(t => MathF.Abs((Span(t).Left + Span(t).Right) / 2 - centre))!;
        // Signed distance: a tile from 570 to 730 in a window 1280 wide has its centre at 650,
        // which is 10 to the right of 640 and just passes.
        float offset = (Span(tile).Left + Span(tile).Right) / 2 - centre;
        Assert.True(MathF.Abs(offset) <= 10f, $"the centred tile \"{TileName(tile)}\" is {offset} px off the window's centre");
        Assert.Equal(scene, TileName(tile));
        // The detail line begins with the selected scene's name, which is how the selection is
        // seen from outside the list.
        Assert.StartsWith(scene + ": ", Text("MenuPanel/content/txt_detail"));
        (float left, float right) = Span(Find(SceneView));
        // The sample points lie 2 pixels inside the view's edges, so a rounding difference at the
        // border itself does not count as a gap.
        foreach (float x in new[] { left + 2, right - 2 })
            Assert.True(shown.Any(t => Span(t).Left <= x && x <= Span(t).Right), $"no tile covers x = {x} of the list's view");
    }

    /// <summary>
    /// The same choice of nearest tile as in AssertCentred but without its checks, for moves whose
    /// resting place the test does not know beforehand.
    /// </summary>
    private string CentredName() => TileName(Find(SceneView + "/scv_content").Children.Where(t => t.ActiveInHierarchy)
        .MinBy(t => MathF.Abs((Span(t).Left + Span(t).Right) / 2 - Screen.Width / 2f))!);

    /// <summary>
    /// A one-frame hold: the key goes up in the frame after it went down.
    /// </summary>
    private void Keys(params string[] keys) => Keys(1, keys);

    /// <summary>Presses and releases each key in turn, held for the frames given (0: released in the frame it went down).</summary>
    private void Keys(int held, params string[] keys)
    {
        // Presses start 20 frames apart. With f = 100, held = 1 and two keys, the first is down at
        // 100 and up at 101, the second down at 120 and up at 121. A hold of 20 or more would
        // overlap the next key's press.
        int f = _runtime.Clock.FrameCount + 1;
        var lines = new List<string>();
        foreach (string key in keys)
        {
            lines.Add($"{f} keydown {key}");
            lines.Add($"{f + held} keyup {key}");
            f += 20;
        }
        _runtime.AddInputSource(new ScriptedInput(lines));
        // Leaves about 50 frames from the last press on, however many keys there are, so its
        // animation can end before the caller looks.
        Run(20 * keys.Length + 30);
    }

    /// <summary>Presses on the view's centre, moves the pointer by dx in steps, releases, and lets the snap end.</summary>
    private void Drag(float dx, int steps)
    {
        (float left, float right) = Span(Find(SceneView));
        // Half the window's height is taken as a point on the list; a layout that moved the list
        // away from there would make the drag miss it.
        float x = (left + right) / 2, y = Screen.Height / 2f;
        int f = _runtime.Clock.FrameCount + 1;
        var lines = new List<string> { string.Create(CultureInfo.InvariantCulture, $"{f} mousemove {x} {y}"), $"{f + 1} mousedown 0" };
        // Counting from 1 to steps puts the last move exactly at x + dx. Drag(-140, 8) moves 17.5
        // pixels a frame, Drag(-2400, 6) moves 400.
        for (int i = 1; i <= steps; i++) lines.Add(string.Create(CultureInfo.InvariantCulture, $"{f + 1 + i} mousemove {x + dx * i / steps} {y}"));
        // The release comes in the frame after the last move.
        lines.Add($"{f + steps + 2} mouseup 0");
        _runtime.AddInputSource(new ScriptedInput(lines));
        // The script takes steps + 3 frames; the rest is a little over three seconds for the list
        // to come to rest.
        Run(steps + 4 + 3 * 45);
    }

    /// <summary>
    /// Throws with the path when the node is missing. Checks that a node is gone therefore ask
    /// _runtime.Scenes.Find, which gives null.
    /// </summary>
    private Node Find(string path) => _runtime.Scenes.Find(path) ?? throw new Xunit.Sdk.XunitException(path + " is not in the scene");

    private string Text(string path) => Find(path).GetComponent<CUIText>()!.Value;

    /// <summary>
    /// Moves the scene list by keys, drags and a click, and after each move compares the centred
    /// tile, the detail line and the coverage of the view. The steps build on each other: each one
    /// starts from the tile on which the last one came to rest.
    /// </summary>
    [Fact]
    public void The_centred_scene_tile_is_the_selected_one_at_rest_after_keys_drags_and_clicks()
    {
        var boot = new Node("Main");
        boot.SetActive(false);
        boot.AddComponent<CMain>();
        boot.SetActive(true);
        Run(45);
        // the list is centred on the pointer's y: the drags below press on it
        AssertCentred("Attack");

        Keys("RightArrow");
        AssertCentred("School");
        // Two steps on from School pass Hunt and come round to Attack.
        Keys("RightArrow", "RightArrow");
        AssertCentred("Attack");
        // round the loop the other way, far enough that the list moves through a whole copy of its entries
        Keys("LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow", "LeftArrow");
        // Seven steps back in a loop of three entries are two full rounds and one step more: from
        // Attack to Hunt.
        AssertCentred("Hunt");

        // a short drag to the left snaps to the next tile; one to the right snaps back, by one or two
        // tiles: the list's snap rounds a drag to the right down from half a tile behind the centre
        Drag(-140f, 8);
        // The loop's order is Attack, School, Hunt, so the tile after Hunt is Attack again.
        AssertCentred("Attack");
        Drag(140f, 8);
        string back = CentredName();
        Assert.NotEqual("Attack", back);
        // The name was just read from the centred tile, so what this call tests is the 10 pixel
        // limit, the detail line and the coverage.
        AssertCentred(back);
        // a fling across many tiles, through the loop's jump, still comes to rest on a centred tile
        Drag(-2400f, 6);
        string landed = CentredName();
        AssertCentred(landed);

        // a click on the tile right of the centre brings it to the centre
        string next = landed switch { "Attack" => "School", "School" => "Hunt", _ => "Attack" };
        // The centred tile lies within 10 pixels of the middle, so asking for a centre more than
        // 100 to the right leaves it out; the leftmost of the remaining tiles is its neighbour.
        Node right = Find(SceneView + "/scv_content").Children.Where(t => t.ActiveInHierarchy)
            .Where(t => (Span(t).Left + Span(t).Right) / 2 > Screen.Width / 2f + 100).MinBy(t => Span(t).Left)!;
        // Checks the tile's label against the loop's order before the click, so a wrong order is
        // not mistaken for a failed click.
        Assert.Equal(next, TileName(right));
        Click(SceneView + "/scv_content/" + right.Name);
        AssertCentred(next);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// One tour through the three scenes in a single session. Besides what is on screen it checks
    /// that leaving a scene gives back its nodes, pools and bundles, and it ends by comparing the
    /// reports written along the way.
    /// </summary>
    [Fact]
    public void The_menu_leads_into_each_scene_and_back_without_an_error()
    {
        // bundles are loaded process-wide: other tests may have left some behind
        var earlier = AssetBundle.AllLoaded.ToHashSet();
        var boot = new Node("Main");
        boot.SetActive(false);
        boot.AddComponent<CMain>();
        boot.SetActive(true);
        Run(45); // the menu's enter animation has ended

        Assert.Contains((LogLevel.Info, "luaMain.init: Shoal"), _log.Lines);
        Assert.Equal("#42", CLuaBridge.GetLanguage(42));
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        Assert.Equal("Shoal", Text("MenuPanel/content/txt_title"));
        Assert.Equal("Enter", Text("MenuPanel/content/btn_enter/txt"));
        Assert.StartsWith("Attack: ", Text("MenuPanel/content/txt_detail"));
        // the enter animation has grown the panel's content to full size
        Assert.Equal(Vector3.one, Find("MenuPanel/content").LocalScale);
        // the scene list shows its tiles from the language table, round the loop
        Node content = Find("MenuPanel/content/list_scenes/scv_view/scv_content");
        Assert.True(content.ChildCount >= 3);
        // Subset asks that the names found are among these three, not that the three all appear;
        // more than one tile may show the same name.
        Assert.Subset(new HashSet<string> { "Attack", "School", "Hunt" },
            content.Children.Where(c => c.ActiveSelf).Select(TileName).ToHashSet());

        // Leaving out the earlier bundles proves that this run loaded the menu's bundle, not a
        // test before it.
        Assert.Contains(AssetBundle.AllLoaded, b => b.Name == "ui_menu" && !earlier.Contains(b));

        // the attack scene: entered, paused over the blurred game, resumed, left
        Click("MenuPanel/content/btn_enter");
        Assert.NotNull(_runtime.Scenes.Find("Player"));
        Assert.Null(_runtime.Scenes.Find("MenuPanel"));
        Assert.Equal("Attack", Text("HudPanel/aim/txt_scene"));
        // Entering the scene destroyed the menu panel and also unloaded its bundle.
        Assert.DoesNotContain(AssetBundle.AllLoaded, b => b.Name == "ui_menu" && !earlier.Contains(b));

        Click("HudPanel/btn_pause");
        Assert.True(Find("PausePanel").ActiveInHierarchy);
        // The runtime goes on stepping at a time scale of 0, and the click on Resume below still
        // works, so the pause screen must not depend on scaled time.
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Camera.Main!.Node.GetComponent<GaussianBlur>()!.Enabled);
        Click("PausePanel/btn_resume");
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(Camera.Main!.Node.GetComponent<GaussianBlur>()!.Enabled);
        Assert.Null(_runtime.Scenes.Find("PausePanel"));

        Click("HudPanel/btn_back");
        Assert.Null(_runtime.Scenes.Find("Player"));
        Assert.Null(_runtime.Scenes.Find("HudPanel"));
        Assert.True(Find("MenuPanel").ActiveInHierarchy);

        // the school: picked on its tile; its fish come from a pool that is cleared on leaving
        ClickTile("School");
        Assert.StartsWith("School: ", Text("MenuPanel/content/txt_detail"));
        Click("MenuPanel/content/btn_enter");
        // The full number of fish is there by the time the entering click has played out.
        Assert.Equal(240, Find("SchoolScene/Fishes").ChildCount);
        Assert.True(CSceneObjectPoolMgr.Instance.CheckIsExistPool("school.fish"));
        Click("HudPanel/btn_back");
        Assert.Null(_runtime.Scenes.Find("SchoolScene"));
        Assert.False(CSceneObjectPoolMgr.Instance.CheckIsExistPool("school.fish"));
        // The fish are registered in an object reached through a static call, which outlives the
        // scene; leaving has to empty it as well as destroy the nodes.
        Assert.Empty(YuQun.GetInstant().GetFriends());

        // the hunt: left through an ad after a stay of more than half a minute, then back at the menu
        ClickTile("Hunt");
        Click("MenuPanel/content/btn_enter");
        Assert.Equal(2, Find("HuntScene/Monsters").ChildCount);
        // 31 seconds, just over the half minute from which leaving the hunt brings an ad.
        Run(31 * 45);
        Click("HudPanel/btn_back");
        Click("HudPanel/btn_back"); // again while the ad runs: nothing more happens
        // Three seconds for the ad to end and the menu to come back; the reward is logged by then.
        Run(3 * 45);
        Assert.Null(_runtime.Scenes.Find("HuntScene"));
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        Assert.Contains("ad rewarded for after_hunt", _log.Messages(LogLevel.Info));
        Assert.False(CSceneObjectPoolMgr.Instance.CheckIsExistPool("hunt.unit"));

        Assert.Empty(_log.Messages(LogLevel.Error));
        Assert.Empty(_log.Messages(LogLevel.Warning));
        Assert.Contains(_log.Messages(LogLevel.Info), m => m.Contains("scene attack ends"));
        // the level's start and end were reported to the analytics service
        string[] reports = File.ReadAllLines(Path.Combine(_persistent, "native", "analytics.log"));
        // Exact equality in order: a missing report, a scene reported twice or a second finish
        // from the repeated click on Back would fail here.
        Assert.Equal(["UmStartLevel attack", "UmFinishLevel attack", "UmStartLevel school", "UmFinishLevel school", "UmStartLevel hunt", "UmFinishLevel hunt"],
            reports.Select(r => System.Text.Json.JsonDocument.Parse(r).RootElement)
                .Select(r => r.GetProperty("method").GetString() + " " + r.GetProperty("param").GetString()));
    }

    /// <summary>World placement of every node of the scene, in tree order.</summary>
    private List<(string Name, Vector3 Position, Quaternion Rotation)> Placement(string scene)
    {
        // Two lists taken at different times can be compared entry by entry, because a node is
        // recorded before its children and the children in their order; a node added, removed or
        // moved shows as a difference.
        var all = new List<(string, Vector3, Quaternion)>();
        void Walk(Node n)
        {
            all.Add((n.Name, n.Position, n.Rotation));
            foreach (Node c in n.Children) Walk(c);
        }
        // Limited to the roots of the named scene, so panels and nodes that belong elsewhere can
        // change without affecting the comparison.
        foreach (Node root in _runtime.Scenes.RootNodes.Where(r => r.SceneName == scene && !r.IsDestroyed)) Walk(root);
        return all;
    }

    /// <summary>
    /// Unlike Keys, presses the keys together and returns while they are still down: Run steps
    /// frames f to f + frames - 1, and the release is due at f + frames, the first frame the caller
    /// steps next.
    /// </summary>
    private void HoldKeys(int frames, params string[] keys)
    {
        int f = _runtime.Clock.FrameCount + 1;
        _runtime.AddInputSource(new ScriptedInput(keys.Select(k => $"{f} keydown {k}").Concat(keys.Select(k => $"{f + frames} keyup {k}")).ToArray()));
        Run(frames);
    }

    /// <summary>
    /// With a hold of 0, down and up arrive in the same frame. Code that looked just at the state
    /// after the frame's events would find the key or button up and miss the press.
    /// </summary>
    [Fact]
    public void A_key_and_a_click_released_in_the_frame_they_went_down_still_act()
    {
        new Node("Main").AddComponent<CMain>();
        Run(45);
        Keys(0, "RightArrow");
        AssertCentred("School");
        Click("MenuPanel/content/btn_enter", held: 0);
        Assert.NotNull(_runtime.Scenes.Find("SchoolScene"));
        Click("HudPanel/btn_back", held: 0);
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Starts the framework and lets the menu's enter animation end. Preferences or a window size
    /// that should hold from the start have to be set before this call.
    /// </summary>
    private void Boot()
    {
        new Node("Main").AddComponent<CMain>();
        Run(45);
    }

    /// <summary>
    /// False both for a node that does not exist and for one that is switched off, so a panel may
    /// be closed either way.
    /// </summary>
    private bool Shown(string path) => _runtime.Scenes.Find(path) is { ActiveInHierarchy: true };

    private static AudioSource MusicPlayer() => CAudioMgr.Instance.Node.Find("MusicPlayer")!.GetComponent<AudioSource>()!;

    /// <summary>
    /// Runs the chunk in the game's own Lua state and gives its first result, or null when it
    /// returns nothing. The state has to exist, so the game must have been booted.
    /// </summary>
    private static object? Lua(string chunk) => CLuaMgr.Instance.GetLuaEnv()!.DoString(chunk).FirstOrDefault();

    /// <summary>
    /// Follows Escape through its layers: it closes the topmost panel first, pauses when none is
    /// open, and leaves the scene when pressed on the pause screen.
    /// </summary>
    [Fact]
    public void Escape_backs_out_of_the_key_help_then_pauses_and_a_second_Escape_leaves_for_the_menu()
    {
        Boot();
        Click("MenuPanel/content/btn_enter");
        Assert.True(Shown("HudPanel/aim"));
        Assert.Contains("before it reaches the surface", Text("HudPanel/aim/txt_info"));

        Keys("H");
        Assert.True(Shown("HelpPanel"));
        Assert.Contains("Space", Text("HelpPanel/box/txt_keys"));
        Assert.Equal("Keys: Attack", Text("HelpPanel/box/txt_title"));
        Keys("Escape");
        Assert.False(Shown("HelpPanel"));
        // The Escape that closed the help was used up by it and did not also pause the scene.
        Assert.False(_runtime.Scenes.IsPaused("attack"));
        Keys("F1");
        Assert.True(Shown("HelpPanel"));
        Click("HelpPanel/box/btn_close");
        Assert.False(Shown("HelpPanel"));

        // the first Escape pauses and says what a second one does; the aim gives way
        Keys("Escape");
        Assert.True(Shown("PausePanel"));
        Assert.False(Shown("HudPanel/aim"));
        Assert.True(_runtime.Scenes.IsPaused("attack"));
        Assert.Equal("Press Escape again to go back to the menu", Text("PausePanel/txt_confirm"));
        Keys("Escape");
        Assert.Null(_runtime.Scenes.Find("Player"));
        Assert.True(Shown("MenuPanel"));
        // Leaving from the pause screen has to restore the time scale, or the menu would inherit
        // 0.
        Assert.Equal(1f, Time.TimeScale);

        // the pause screen's way to the menu, and Quit
        Click("MenuPanel/content/btn_enter");
        Click("HudPanel/btn_pause");
        Click("PausePanel/btn_menu");
        Assert.True(Shown("MenuPanel"));
        // Going to the menu must not be taken for quitting; the same log line is expected after
        // the Quit button further down.
        Assert.DoesNotContain("the player quits", _log.Messages(LogLevel.Info));
        Click("MenuPanel/content/btn_enter");
        Keys("Escape");
        Click("PausePanel/btn_quit");
        Assert.Contains("the player quits", _log.Messages(LogLevel.Info));
        // Quitting sets a flag and the runtime does not stop by itself, so the test can still read
        // the log.
        Assert.True(Application.QuitRequested);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The menu's button gives the same log line and the same flag as Quit on the pause screen.
    /// </summary>
    [Fact]
    public void The_menus_Quit_asks_the_client_to_end()
    {
        Boot();
        Click("MenuPanel/content/btn_quit");
        Assert.Contains("the player quits", _log.Messages(LogLevel.Info));
        Assert.True(Application.QuitRequested);
    }

    /// <summary>
    /// Follows the settings from the menu into a scene, the pause screen and back. After a change
    /// it looks at the label, at the value in the engine and at the stored preference, since the
    /// three are updated separately.
    /// </summary>
    [Fact]
    public void Settings_are_applied_at_once_kept_in_the_preferences_and_music_switched_off_in_the_menu_stays_off_in_a_scene()
    {
        Boot();
        AudioSource music = MusicPlayer();
        Assert.Equal("Music: on", Text("MenuPanel/content/btn_music/txt"));
        // The default is 0.8, compared to three decimals because it is a float.
        Assert.Equal(0.8f, music.Volume, 3);
        Click("MenuPanel/content/btn_music");
        Assert.Equal("Music: off", Text("MenuPanel/content/btn_music/txt"));
        Assert.Equal(0f, music.Volume);

        // a scene, paused and resumed, keeps the music off
        Click("MenuPanel/content/btn_enter");
        Click("HudPanel/btn_pause");
        Click("PausePanel/btn_resume");
        // Two more seconds, so that a volume restored late after resuming would be caught as well.
        Run(90);
        Assert.Equal(0f, MusicPlayer().Volume);
        Assert.Equal("0", Preferences.GetString("settings.music_on"));

        // the pause screen's settings: turning the music up turns it on; effects down; full screen
        Click("HudPanel/btn_pause");
        Click("PausePanel/btn_settings");
        Assert.True(Shown("SettingsPanel"));
        Assert.Equal("Off", Text("SettingsPanel/box/row_music/txt_value"));
        // Turning up from "Off" switches the music on and also moves the kept level one step: 8
        // becomes 9, shown as 90% and played at 0.9.
        Click("SettingsPanel/box/row_music/btn_up");
        Assert.Equal("90%", Text("SettingsPanel/box/row_music/txt_value"));
        Assert.Equal(0.9f, MusicPlayer().Volume, 3);
        // Two steps down from the default of 8 give 6, shown as 60%.
        Click("SettingsPanel/box/row_sound/btn_down");
        Click("SettingsPanel/box/row_sound/btn_down");
        Assert.Equal("60%", Text("SettingsPanel/box/row_sound/txt_value"));
        Assert.Equal(0.6f, CAudioMgr.Instance.soundVolume, 3);
        Assert.False(Screen.FullScreen);
        Click("SettingsPanel/box/row_fullscreen/btn_toggle");
        Assert.True(Screen.FullScreen);
        Assert.Equal("On", Text("SettingsPanel/box/row_fullscreen/btn_toggle/txt"));
        // Escape closes the settings first, the pause screen stays
        Keys("Escape");
        Assert.False(Shown("SettingsPanel"));
        Assert.True(Shown("PausePanel"));
        // Volumes are stored as whole tenths and switches as 0 or 1, in string form: "9" stands
        // for a volume of 0.9.
        Assert.Equal(("9", "6", "1", "1"), (Preferences.GetString("settings.music_volume"), Preferences.GetString("settings.sound_volume"),
            Preferences.GetString("settings.music_on"), Preferences.GetString("settings.full_screen")));

        // the window's own key switches full screen too, and the setting follows
        Click("PausePanel/btn_resume");
        // Changes the screen directly, past the settings panel. The game has to notice this on its
        // own and store the new state within two frames.
        Screen.FullScreen = false;
        Run(2);
        Assert.Equal("0", Preferences.GetString("settings.full_screen"));

        // back at the menu the Music button shows the state the settings left
        Click("HudPanel/btn_back");
        Assert.Equal("Music: on", Text("MenuPanel/content/btn_music/txt"));
        Click("MenuPanel/content/btn_settings");
        Assert.True(Shown("SettingsPanel"));
        // the menu waits while the settings are open
        Keys("RightArrow");
        // The arrow key went to the open settings panel's screen and not to the list behind it;
        // otherwise School would be centred now.
        AssertCentred("Attack");
        Click("SettingsPanel/box/btn_close");
        Assert.False(Shown("SettingsPanel"));

        // stored values that are not numbers in range read as the defaults
        Preferences.SetString("settings.music_volume", "eleven");
        Preferences.SetString("settings.sound_volume", "-3");
        // Lua's require returns the module already loaded, so this makes the running game's
        // settings read the preferences again. "eleven" is no number and "-3" is out of range, so
        // both volumes fall back to 0.8.
        Lua("require('settings'):load()");
        Assert.Equal(0.8f, CAudioMgr.Instance.musicVolume, 3);
        Assert.Equal(0.8f, CAudioMgr.Instance.soundVolume, 3);
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The preferences are written before the boot, so the game must read them while starting. A
    /// stored "3" becomes a volume of 0.3, and music switched off gives 0 without a click.
    /// </summary>
    [Fact]
    public void The_settings_of_an_earlier_run_hold_from_the_start()
    {
        Preferences.SetString("settings.music_on", "0");
        Preferences.SetString("settings.sound_volume", "3");
        Boot();
        Assert.Equal("Music: off", Text("MenuPanel/content/btn_music/txt"));
        Assert.Equal(0f, MusicPlayer().Volume);
        Assert.Equal(0.3f, CAudioMgr.Instance.soundVolume, 3);
    }

    /// <summary>
    /// Samples the line after each frame of the change from one scene to the next, since a text
    /// that is wrong for a single frame would be gone by the time Keys or Click returned.
    /// </summary>
    [Fact]
    public void The_description_line_shows_only_its_own_text_on_one_layout_while_it_fades_in()
    {
        Boot();
        string before = Text("MenuPanel/content/txt_detail");
        int f = _runtime.Clock.FrameCount + 1;
        // Queued by hand because Keys would step through the frames the loop below has to look at.
        _runtime.AddInputSource(new ScriptedInput([$"{f} keydown RightArrow", $"{f + 1} keyup RightArrow"]));
        var seen = new HashSet<string>();
        for (int i = 0; i < 45; i++)
        {
            _runtime.Step(Dt);
            seen.Add(Text("MenuPanel/content/txt_detail"));
        }
        string after = Text("MenuPanel/content/txt_detail");
        Assert.StartsWith("School: ", after);
        // Anything seen must be the old or the new text; an empty line, a half-written one or a
        // mixture of the two would fall outside the set.
        Assert.Subset(new HashSet<string> { before, after }, seen);
        // An alpha of 1 shows that the fade has ended and the text is fully opaque.
        Assert.Equal(1f, Find("MenuPanel/content/txt_detail").GetComponent<CUIText>()!.Color.a, 3);
    }

    /// <summary>
    /// Presses keys too early to see the explaining notes, then plays the attack to its end and
    /// restarts it.
    /// </summary>
    [Fact]
    public void The_attack_says_why_a_key_cannot_act_yet_and_ends_with_a_result_that_plays_again()
    {
        Boot();
        Click("MenuPanel/content/btn_enter");
        Keys("Alpha1");
        Assert.True(Shown("HudPanel/note"));
        Assert.StartsWith("The fish are not round the swimmer yet", Text("HudPanel/note/txt"));
        Assert.StartsWith("Surface in ", Text("HudPanel/txt_status"));
        // asked for before the fish bite, the tear waits for them
        Keys("L");
        Assert.StartsWith("The leg tears once the fish bite it", Text("HudPanel/note/txt"));
        // After three seconds the leg is still held: the request made with L has not been carried
        // out.
        Run(45 * 3);
        Assert.Contains("leg held", Text("HudPanel/txt_status"));
        // Repeated presses use up the waiting fish, so the note after the last one says that none
        // are left.
        Keys("Z", "Z", "Z");
        Assert.StartsWith("No fish left waiting", Text("HudPanel/note/txt"));

        Keys("Space");
        // Looks once a second for up to 40 seconds and stops as soon as the result is up, so the
        // test does not depend on the attack's exact length.
        for (int i = 0; i < 40 && !Shown("ResultPanel"); i++) Run(45);
        Assert.True(Shown("ResultPanel"), "the attack never ended: " + Text("HudPanel/txt_status"));
        Assert.Equal("The school brought the swimmer down", Text("ResultPanel/box/txt_result"));
        // L was pressed once, before the bite, and not again: the early request was remembered and
        // carried out later.
        Assert.Contains("leg torn off", Text("HudPanel/txt_status"));
        Assert.True(_runtime.Scenes.IsPaused("attack"));

        Click("ResultPanel/box/btn_restart");
        Run(10);
        Assert.False(Shown("ResultPanel"));
        Assert.NotNull(_runtime.Scenes.Find("Player"));
        // The result screen had paused the scene, so the restart must lift the pause as well as
        // build the scene anew.
        Assert.False(_runtime.Scenes.IsPaused("attack"));
        Assert.Equal(1f, Time.TimeScale);
        // The torn leg of the first round must not carry over into the second.
        Assert.Contains("leg held", Text("HudPanel/txt_status"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Four hunts in one session: a short one without an ad, two long ones with an ad each, and a
    /// long one after which the limit of two holds. The ads are counted from the log.
    /// </summary>
    [Fact]
    public void An_ad_comes_only_after_a_real_hunt_at_most_twice_a_session_and_its_bonus_arrives_with_the_next_hunt()
    {
        Boot();
        int Ads() => _log.Messages(LogLevel.Info).Count(m => m == "ad shown for after_hunt");
        // One hunt from the menu and back. The click that enters adds most of a second, so Hunt(5)
        // lasts about 6 seconds and Hunt(31) about 32; the four seconds after Back give an ad time
        // to end.
        void Hunt(int seconds)
        {
            ClickTile("Hunt");
            Click("MenuPanel/content/btn_enter");
            Run(seconds * 45);
            Click("HudPanel/btn_back");
            Run(4 * 45);
            Assert.True(Shown("MenuPanel"));
        }

        Hunt(5);
        Assert.Equal(0, Ads());
        Hunt(31);
        Assert.Equal(1, Ads());
        Assert.Equal("Reward: 20 bonus points in the next hunt", Text("MenuPanel/content/txt_detail"));

        // the bonus is in the score from the hunt's start
        ClickTile("Hunt");
        Click("MenuPanel/content/btn_enter");
        Run(2);
        Assert.Equal("Bonus of 20 points added to the score", Text("HudPanel/note/txt"));
        // Accepts scores from 20 up: 20 to 29, 30 to 99, or three digits and more. "score 23"
        // matches and "score 7" does not, so points won in the first frames do no harm.
        Assert.Matches(@"score (2\d|[3-9]\d|\d{3,})\b", Text("HudPanel/txt_status"));
        Run(31 * 45);
        Click("HudPanel/btn_back");
        Run(4 * 45);
        Assert.Equal(2, Ads());
        Hunt(31);
        // A hunt as long as the two before it adds no third ad: the count stays at 2.
        Assert.Equal(2, Ads());
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>Every control shown under the panel (a node that draws or takes clicks) whose rectangle leaves the window.</summary>
    private List<string> OutsideTheWindow(string panel)
    {
        var outside = new List<string>();
        void Walk(Node n, string path)
        {
            // A hidden node hides what lies below it, so the whole branch is left out.
            if (!n.ActiveInHierarchy) return;
            // the scene list's tiles scroll under its view's mask: the view is the control
            if (n.GetComponent<RectMask>() is null)
            {
                // The children are walked before the node itself is judged; under a mask they are
                // skipped, and just the masked node is measured.
                foreach (Node c in n.Children) Walk(c, path + "/" + c.Name);
            }
            // A node that neither draws nor takes clicks is a mere container, and its rectangle
            // may reach past the window.
            if (n.GetComponent<Graphic>() is null && n.GetComponent<Selectable>() is null) return;
            Vector3[] c4 = n.GetComponent<RectTransform>()!.GetWorldCorners();
            // Half a pixel for rounding: in a window 1280 wide a right edge at 1280.4 passes and
            // one at 1280.6 is reported.
            const float slack = 0.5f;
            if (c4[0].x < -slack || c4[0].y < -slack || c4[2].x > Screen.Width + slack || c4[2].y > Screen.Height + slack)
                outside.Add(string.Create(CultureInfo.InvariantCulture, $"{path} ({c4[0].x:0}, {c4[0].y:0}) - ({c4[2].x:0}, {c4[2].y:0})"));
        }
        Walk(Find(panel), panel);
        return outside;
    }

    /// <summary>
    /// Opens the game's screens one after another at each window size, from very wide to taller
    /// than wide. Each size is a test of its own, with its own pack and runtime.
    /// </summary>
    [Theory]
    [InlineData(1024, 768)]   // 4:3
    [InlineData(1280, 720)]   // 16:9
    [InlineData(2560, 1080)]  // 21:9
    [InlineData(600, 700)]
    public void Every_control_of_every_screen_stays_inside_the_window(int width, int height)
    {
        // Set before the boot, so the menu is laid out for this size from its first frame. Dispose
        // puts the usual size back.
        Screen.Width = width;
        Screen.Height = height;
        Boot();
        var outside = new List<string>();
        void Check(params string[] panels)
        {
            Run(2);
            // Collects and does not assert, so that one failure lists the misplaced controls of
            // all the screens visited.
            foreach (string panel in panels) outside.AddRange(OutsideTheWindow(panel));
        }
        Check("MenuPanel");
        Click("MenuPanel/content/btn_settings");
        Check("SettingsPanel");
        Click("SettingsPanel/box/btn_close");
        Click("MenuPanel/content/btn_enter");
        Check("HudPanel");
        Keys("H");
        Check("HelpPanel");
        Keys("Escape");
        // Puts up a long note directly through Lua, without having to bring the game into a state
        // that would show one.
        Lua("require('hud'):note('a note as long as the longest: the fish are not round the swimmer yet: press Space, then 1 once they are in place (0 ready).')");
        Check("HudPanel");
        Keys("Escape");
        Check("PausePanel");
        Click("PausePanel/btn_settings");
        Check("SettingsPanel");
        Keys("Escape");
        Click("PausePanel/btn_resume");
        // Shows the result panel with texts from the language table, which spares the test playing
        // an attack to its end.
        Lua("require('hud'):showResult(configMgr:text(3202), configMgr:text(3204))");
        Check("ResultPanel", "HudPanel");
        Assert.True(outside.Count == 0, $"at {width}x{height} outside the window: " + string.Join("; ", outside));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Compares the scene's placement before and after 100 frames with keys held down during a
    /// pause. The comparison is exact, so the slightest movement fails it.
    /// </summary>
    [Fact]
    public void A_paused_attack_scene_stands_still_under_held_keys_and_only_the_HUD_answers()
    {
        // the camera flies with the arrows and W/S, Space and B drive the swimmer
        string[] keys = ["UpArrow", "LeftArrow", "W", "A", "Space", "B", "Z", "Alpha7"];
        new Node("Main").AddComponent<CMain>();
        Run(45);
        Click("MenuPanel/content/btn_enter");
        // Three seconds in, so the scene is already in motion when it is paused.
        Run(3 * 45);
        Click("HudPanel/btn_pause");
        Assert.True(_runtime.Scenes.IsPaused("attack"));

        var before = Placement("attack");
        Assert.NotEmpty(before);
        HoldKeys(100, keys);
        // The keys are still down here; their release is due in the first frame of the click on
        // Resume below.
        Assert.Equal(before, Placement("attack"));

        Click("PausePanel/btn_resume");
        Assert.False(_runtime.Scenes.IsPaused("attack"));
        Assert.Equal(1f, Time.TimeScale);
        // running again, the same keys move the scene
        HoldKeys(10, keys);
        Assert.NotEqual(before, Placement("attack"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Loads a scene file beside the running menu, without going through the menu's own way in. The
    /// framework has to notice it, take the menu away and put up the HUD, and Back must then work
    /// as usual.
    /// </summary>
    [Fact]
    public void A_scene_opened_beside_the_boot_scene_runs_with_the_HUD_instead_of_the_menu()
    {
        new Node("Main").AddComponent<CMain>();
        Run(45);
        _runtime.Scenes.LoadAdditive(SceneData.Load(CAppConst.AssetBundleRootPath + "scenes/hunt.scene.json"));
        Run(10);
        Assert.Null(_runtime.Scenes.Find("MenuPanel"));
        Assert.Equal("Hunt", Text("HudPanel/aim/txt_scene"));
        Click("HudPanel/btn_back");
        Run(4 * 45);
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        Assert.Null(_runtime.Scenes.Find("HuntScene"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Takes away one packed scene after the pack and before the boot, so the menu still offers it
    /// but entering it fails.
    /// </summary>
    [Fact]
    public void A_scene_whose_file_is_missing_leaves_the_player_at_the_menu_with_the_reason_logged()
    {
        File.Delete(CAppConst.AssetBundleRootPath + "scenes/attack.scene.json");
        new Node("Main").AddComponent<CMain>();
        Run(45);
        Click("MenuPanel/content/btn_enter");
        // Single also checks that the failure is logged once and brings no further errors with it.
        string error = Assert.Single(_log.Messages(LogLevel.Error));
        Assert.StartsWith("scene attack cannot be entered: ", error);
        Assert.Contains("attack.scene.json", error);
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        // The menu's content is back at full size, so a failed entry does not leave the panel
        // shrunk.
        Assert.Equal(Vector3.one, Find("MenuPanel/content").LocalScale);
        // the menu still works: another scene starts
        ClickTile("School");
        Click("MenuPanel/content/btn_enter");
        Assert.NotNull(_runtime.Scenes.Find("SchoolScene"));
        Click("HudPanel/btn_back");
        Assert.Empty(YuQun.GetInstant().GetFriends());
    }

    /// <summary>
    /// No CMain is added here: the scene is loaded into an empty runtime. Back must still lead to
    /// the menu, although it was not shown before.
    /// </summary>
    [Fact]
    public void A_scene_opened_before_the_framework_starts_it_and_runs_with_the_HUD()
    {
        // the scene's own script boots the framework
        _runtime.Scenes.Load(SceneData.Load(CAppConst.AssetBundleRootPath + "scenes/school.scene.json"));
        Run(10);
        Assert.Null(_runtime.Scenes.Find("MenuPanel"));
        Assert.Equal("School", Text("HudPanel/aim/txt_scene"));
        Click("HudPanel/btn_back");
        Assert.True(Find("MenuPanel").ActiveInHierarchy);
        Assert.Null(_runtime.Scenes.Find("SchoolScene"));
        Assert.Empty(_log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Removes the analytics and ad services and plays a hunt long enough for an ad. Their absence
    /// has to appear as warnings and must not keep the player from getting back.
    /// </summary>
    [Fact]
    public void Without_the_native_services_the_reports_and_the_ad_are_logged_as_missing_and_the_game_goes_on()
    {
        NativeBridge.Unregister(NativeClassNames.Umeng);
        NativeBridge.Unregister(NativeClassNames.Mopub);
        try
        {
            new Node("Main").AddComponent<CMain>();
            Run(45);
            ClickTile("Hunt");
            Click("MenuPanel/content/btn_enter");
            Assert.NotNull(_runtime.Scenes.Find("HuntScene"));
            Run(31 * 45);
            Click("HudPanel/btn_back");
            // The menu is back within the click's own second: with no ad to show there is nothing
            // to wait for.
            Assert.True(Find("MenuPanel").ActiveInHierarchy);
            Assert.Empty(_log.Messages(LogLevel.Error));
            string[] warnings = _log.Messages(LogLevel.Warning).ToArray();
            Assert.Contains(warnings, w => w.StartsWith("analytics report StartLevel hunt not sent: ", StringComparison.Ordinal));
            Assert.Contains(warnings, w => w.StartsWith("ad after_hunt not shown: ", StringComparison.Ordinal));
        }
        finally
        {
            // The registrations are process-wide, so they are restored even when an assertion
            // above has failed; later tests count on them.
            DesktopNative.NativeLayer.Install();
        }
    }
}
