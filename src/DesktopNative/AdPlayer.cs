using Engine;

namespace DesktopNative;

/// <summary>
/// Plays desktop stand-in ads: one at a time, shown over the game for <see cref="Duration"/>
/// seconds of real time. Each step is reported to the ad bridge's node, method ListenCallBack,
/// as "&lt;kind&gt;|&lt;placement&gt;", the placement being the text the ad was asked with:
/// "shown" when it appears; then "rewarded" when it ran to its end, or "closed" when the player
/// dismissed it early (Escape). "failed" answers a request made while another ad is showing.
/// </summary>
public sealed class AdPlayer : EngineSystem
{
    public const string Shown = "shown";
    public const string Rewarded = "rewarded";
    public const string Closed = "closed";
    public const string Failed = "failed";
    public const string ReportMethod = "ListenCallBack";

    /// <summary>The ad on screen: its placement and when it appeared (unscaled seconds).</summary>
    public sealed record Showing(string Placement, float StartTime);

    /// <summary>Seconds an ad stays before it counts as watched.</summary>
    public float Duration { get; set; } = 3f;

    public Showing? Current { get; private set; }

    /// <summary>Seconds left on the ad showing now; 0 when none shows.</summary>
    public float Remaining => Current is null ? 0f : MathF.Max(0f, Duration - (Runtime.Clock.UnscaledTotalTime - Current.StartTime));

    public void Show(string placement)
    {
        if (Current is not null)
        {
            Report(Failed, placement);
            return;
        }
        Current = new Showing(placement, Runtime.Clock.UnscaledTotalTime);
        Report(Shown, placement);
    }

    /// <summary>The player dismisses the ad before its end.</summary>
    public void Close() => Finish(Closed);

    // Real time, so a game paused for the ad (time scale 0) still sees it end.
    protected override void OnAfterUpdate(float deltaTime)
    {
        if (Current is null) return;
        if (Runtime.Input.GetKeyDown(KeyCode.Escape)) Close();
        else if (Remaining <= 0f) Finish(Rewarded);
    }

    private void Finish(string kind)
    {
        if (Current is null) return;
        string placement = Current.Placement;
        Current = null;
        Report(kind, placement);
    }

    private void Report(string kind, string placement) =>
        Runtime.PostMessage(CMopubSDK.NodeName, ReportMethod, kind + "|" + placement);
}
