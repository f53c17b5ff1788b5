using DesktopNative;
using Engine;

namespace Game.Tests.platform;

public class AdsBridgeTests : IDisposable
{
    private readonly PlatformFixture _f = new();

    public void Dispose() => _f.Dispose();

    private sealed class ReportRecorder : IMopubSDK
    {
        public List<string> Reports { get; } = [];
        public void listenCallBack(string param) => Reports.Add(param);
    }

    private static ReportRecorder InitWithRecorder()
    {
        var recorder = new ReportRecorder();
        CMopubSDK.InitSDK(new Dictionary<string, object?> { ["this"] = recorder });
        return recorder;
    }

    private AdPlayer Player => _f.Runtime.GetSystem<AdPlayer>();

    [Fact]
    public void An_ad_reports_shown_on_the_next_frame_then_rewarded_when_it_has_run_its_length()
    {
        ReportRecorder ads = InitWithRecorder();

        CMopubSDK.ShowAd("reward_video");
        Assert.Empty(ads.Reports);
        Assert.Equal("reward_video", Player.Current?.Placement);

        _f.Step();
        Assert.Equal(["shown|reward_video"], ads.Reports);

        _f.Step(25); // 2.5 s of a 3 s ad
        Assert.Equal(["shown|reward_video"], ads.Reports);
        Assert.True(Player.Remaining > 0f);

        _f.Step(7);
        Assert.Equal(["shown|reward_video", "rewarded|reward_video"], ads.Reports);
        Assert.Null(Player.Current);
    }

    [Fact]
    public void Escape_dismisses_the_ad_early_as_closed()
    {
        ReportRecorder ads = InitWithRecorder();
        int next = _f.Runtime.Clock.FrameCount + 1;
        _f.Runtime.AddInputSource(new ScriptedInput([$"{next + 2} keydown Escape"]));

        CMopubSDK.ShowAd("interstitial");
        _f.Step(4);
        _f.Step(40);

        Assert.Equal(["shown|interstitial", "closed|interstitial"], ads.Reports);
    }

    [Fact]
    public void A_paused_game_still_sees_the_ad_end_and_a_second_request_meanwhile_fails()
    {
        ReportRecorder ads = InitWithRecorder();
        _f.Runtime.Clock.TimeScale = 0f;

        CMopubSDK.ShowAd("a");
        _f.Step();
        CMopubSDK.ShowAd("b");
        _f.Step(40);

        Assert.Equal(["shown|a", "failed|b", "rewarded|a"], ads.Reports);
    }

    [Fact]
    public void After_a_second_InitSDK_reports_reach_the_second_table_only()
    {
        ReportRecorder first = InitWithRecorder();
        ReportRecorder second = InitWithRecorder();

        CMopubSDK.ShowAd("x");
        _f.Step();

        Assert.Empty(first.Reports);
        Assert.Equal(["shown|x"], second.Reports);
        var nodes = _f.Runtime.Scenes.RootNodes.Where(n => n.Name == CMopubSDK.NodeName).ToArray();
        Assert.Equal(2, nodes.Length);
    }

    [Fact]
    public void A_report_reaches_the_table_exactly_as_the_native_layer_sent_it()
    {
        ReportRecorder ads = InitWithRecorder();

        _f.Runtime.PostMessage(CMopubSDK.NodeName, "ListenCallBack", " custom | text\n");
        _f.Step();

        Assert.Equal([" custom | text\n"], ads.Reports);
    }

    [Fact]
    public void Reports_without_a_node_or_without_a_receiver_are_logged_errors_and_the_game_runs_on()
    {
        CMopubSDK.ShowAd("early");
        _f.Step();
        Assert.True(_f.Logged.Contains("message ListenCallBack dropped: no active node named \"~CMopubSDK\""));

        CMopubSDK.InitSDK(new Dictionary<string, object?> { ["self"] = new ReportRecorder() });
        _f.Runtime.PostMessage(CMopubSDK.NodeName, "ListenCallBack", "shown|late");
        _f.Step();
        Assert.Null(CMopubSDK.m_mopubSDK);
        Assert.Contains(_f.Logged.Messages(LogLevel.Error), m => m.Contains("ad report \"shown|late\" has no receiver"));

        _f.Step(40);
        Assert.Null(Player.Current);
    }
}
