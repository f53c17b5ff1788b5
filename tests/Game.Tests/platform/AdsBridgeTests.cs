/*
 * Follows an ad from the request to the script's report: CMopubSDK.ShowAd starts it in the
 * AdPlayer system, and reports come back as messages to a named node, which passes them to the
 * listenCallBack function of the script's table. Reports arrive only while the runtime steps, so
 * tests call Step before they read them. InitSDK has to come before ShowAd for a report to find a
 * receiver.
 */
using DesktopNative;
using Engine;
using Script;

namespace Game.Tests.Platform;

public class AdsBridgeTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    private AdPlayer Player => _f.Runtime.GetSystem<AdPlayer>();

    /// <summary>A script table that keeps every report it gets, and whether it came with its own table first.</summary>
    private void InitFromLua(string name = "ads")
    {
        // The receiver is the table under the key "this", not the outer table. Its function marks
        // a report when self is anything else, so a wrong first argument shows up in the compared
        // text.
        _f.Lua.DoString($$"""
            {{name}} = { reports = {} }
            {{name}}.this = { listenCallBack = function(self, text)
                {{name}}.reports[#{{name}}.reports + 1] = (self == {{name}}.this and '' or 'wrong self: ') .. text
            end }
            CS.CMopubSDK.InitSDK({{name}})
            """);
    }

    private List<string> Reports(string name = "ads")
    {
        LuaTable list = _f.Lua.GetGlobal<LuaTable>(name)!.Get<LuaTable>("reports")!;
        // Lua lists start at 1, so the range does too.
        return Enumerable.Range(1, list.Length).Select(i => list.Get<string>(i)!).ToList();
    }

    [Fact]
    public void A_script_shows_an_ad_and_gets_shown_then_rewarded_with_its_table_first()
    {
        InitFromLua();

        // The player holds the ad as soon as ShowAd returns, but the script hears "shown" only in
        // the next step.
        _f.Lua.DoString("CS.CMopubSDK.ShowAd('reward_video')");
        Assert.Empty(Reports());
        Assert.Equal("reward_video", Player.Current?.Placement);

        _f.Step();
        Assert.Equal(["shown|reward_video"], Reports());

        _f.Step(25); // 2.5 s of a 3 s ad
        Assert.Equal(["shown|reward_video"], Reports());
        Assert.True(Player.Remaining > 0f);

        // Makes 33 steps of 0.1 s in all, which is 3.3 s and so past the end of the 3 s ad.
        _f.Step(7);
        Assert.Equal(["shown|reward_video", "rewarded|reward_video"], Reports());
        Assert.Null(Player.Current);
    }

    [Fact]
    public void Escape_dismisses_the_ad_early_as_closed()
    {
        InitFromLua();
        // Scripted input names absolute frames, so the key is placed relative to the next one and
        // falls in the third step. The 44 steps last longer than a whole ad, so a "rewarded"
        // wrongly sent after closing would show up.
        int next = _f.Runtime.Clock.FrameCount + 1;
        _f.Runtime.AddInputSource(new ScriptedInput([$"{next + 2} keydown Escape"]));

        CMopubSDK.ShowAd("interstitial");
        _f.Step(44);

        Assert.Equal(["shown|interstitial", "closed|interstitial"], Reports());
    }

    [Fact]
    public void A_paused_game_still_sees_the_ad_end_and_a_second_request_meanwhile_fails()
    {
        InitFromLua();
        // Game time stands still, yet the ad must end, so its countdown can't depend on scaled
        // time.
        _f.Runtime.Clock.TimeScale = 0f;

        CMopubSDK.ShowAd("a");
        _f.Step();
        // The first ad is still playing, so this request fails and neither replaces it nor waits
        // its turn.
        CMopubSDK.ShowAd("b");
        _f.Step(40);

        Assert.Equal(["shown|a", "failed|b", "rewarded|a"], Reports());
    }

    [Fact]
    public void After_a_second_InitSDK_reports_reach_the_second_table_only()
    {
        InitFromLua("first");
        InitFromLua("second");

        CMopubSDK.ShowAd("x");
        _f.Step();

        Assert.Empty(Reports("first"));
        Assert.Equal(["shown|x"], Reports("second"));
        // The first call's node stays in the scene beside the second one under the same name; the
        // reports still go only to the newer table.
        Assert.Equal(2, _f.Runtime.Scenes.RootNodes.Count(n => n.Name == CMopubSDK.NodeName));
    }

    [Fact]
    public void A_report_reaches_the_table_exactly_as_the_native_layer_sent_it()
    {
        InitFromLua();

        // Posts straight to the node, without the ad player, to show that spaces, separator and
        // line break pass through untouched.
        _f.Runtime.PostMessage(CMopubSDK.NodeName, "ListenCallBack", " custom | text\n");
        _f.Step();

        Assert.Equal([" custom | text\n"], Reports());
    }

    [Fact]
    public void Reports_without_a_node_or_without_a_receiver_are_logged_errors_and_the_game_runs_on()
    {
        // InitSDK hasn't run, so no node exists to take the report. The ad itself starts all the
        // same and plays on through the steps below.
        CMopubSDK.ShowAd("early");
        _f.Step();
        Assert.True(_f.Logged.Contains("message ListenCallBack dropped: no active node named \"~CMopubSDK\""));

        // This table has no "this" key, so the node exists but has no receiver. The next table has
        // one without the function, which gives a different error.
        _f.Lua.DoString("CS.CMopubSDK.InitSDK({ self = {} })");
        _f.Runtime.PostMessage(CMopubSDK.NodeName, "ListenCallBack", "shown|late");
        _f.Step();
        Assert.Null(CMopubSDK.m_mopubSDK);
        Assert.Contains(_f.Logged.Messages(LogLevel.Error), m => m.Contains("ad report \"shown|late\" has no receiver"));

        _f.Lua.DoString("CS.CMopubSDK.InitSDK({ this = {} })");
        _f.Runtime.PostMessage(CMopubSDK.NodeName, "ListenCallBack", "shown|again");
        _f.Step();
        Assert.Contains(_f.Logged.Messages(LogLevel.Error), m => m.Contains("no such function listenCallBack"));

        // Long enough for the "early" ad to end, showing that undelivered reports don't stop the
        // player.
        _f.Step(40);
        Assert.Null(Player.Current);
    }

    [Fact]
    public void Scripts_reach_the_native_layer_only_through_the_bridges()
    {
        var e = Assert.Throws<LuaException>(() => _f.Lua.DoString("return CS.DesktopNative.NativeStore.Folder"));
        Assert.Contains("DesktopNative", e.Message);
        // The bare name gives nil without an error; only indexing it, as above, throws.
        Assert.Null(_f.Lua.DoString("return CS.DesktopNative")[0]);
        // the engine's side of the native layer is not on the surface either: CUtility's native calls are the way in
        Assert.Null(_f.Lua.DoString("return CS.Engine.NativeBridge")[0]);
    }
}
