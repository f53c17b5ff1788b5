/*
 * Checks how bursts, shakes and flashes start, fade and end, and how their inputs are refused or
 * limited. Effects are started on the runtime's FeedbackSystem, directly or through the static
 * Feedback calls, and age as the runtime is stepped, so setting the clock's TimeScale to zero
 * freezes them. Run splits a span into short frames, so that the clock counts all of it.
 */
namespace Engine.Tests.Rendering;

public sealed class FeedbackSystemTests
{
    // frames of 0.1 s and a last short one: a single long frame would be cut to the clock's longest
    private static void Run(Runtime runtime, float seconds)
    {
        // For 1.01 s this makes ten frames of 0.1 s and leaves 0.01 s for the last step.
        for (; seconds > 0.1f; seconds -= 0.1f) runtime.Step(0.1f);
        runtime.Step(seconds);
    }

    [Fact]
    public void Bursts_last_their_lifetime_the_oldest_gives_way_at_the_cap_and_a_paused_game_holds_them()
    {
        var runtime = new Runtime();
        FeedbackSystem fx = runtime.GetSystem<FeedbackSystem>();
        fx.AddBurst(BurstKind.Blood, new Vector3(1f, 0f, 0f), 1f);
        Run(runtime, Burst.Lifetime / 2f);
        Assert.Single(fx.Bursts);
        Assert.Equal(0.5f, fx.Bursts[0].Progress(fx.Time), 3);

        runtime.Clock.TimeScale = 0f;
        // Ten real seconds at time scale zero must not age the burst.
        for (int i = 0; i < 10; i++) runtime.Step(1f);
        Assert.Single(fx.Bursts);

        runtime.Clock.TimeScale = 1f;
        // The extra 0.01 s carries the burst just past its end, clear of rounding.
        Run(runtime, Burst.Lifetime / 2f + 0.01f);
        Assert.Empty(fx.Bursts);

        for (int i = 0; i < FeedbackSystem.MaxBursts + 3; i++) fx.AddBurst(BurstKind.Splash, new Vector3(i, 0f, 0f), 1f);
        Assert.Equal(FeedbackSystem.MaxBursts, fx.Bursts.Count);
        // Three more than the cap were added, so those at x = 0, 1 and 2 are gone and 3 is now the
        // oldest.
        Assert.Equal(3f, fx.Bursts[0].Position.x);
    }

    [Fact]
    public void A_shake_fades_over_its_time_and_a_weaker_one_does_not_cut_it_short_and_a_flash_fades_its_alpha()
    {
        var runtime = new Runtime();
        FeedbackSystem fx = runtime.GetSystem<FeedbackSystem>();
        fx.Shake(0.4f, 1f);
        fx.Flash(new Color(1f, 0f, 0f, 0.5f), 1f);
        Assert.Equal(0.4f, fx.ShakeAmount, 4);
        Assert.Equal(0.5f, fx.FlashColor.a, 4);

        Run(runtime, 0.5f);
        // The fade is linear: half the time leaves 0.4 * 0.5 = 0.2 and an alpha of 0.25, while the
        // red channel is untouched.
        Assert.Equal(0.2f, fx.ShakeAmount, 3);
        Assert.Equal(0.25f, fx.FlashColor.a, 3);
        Assert.Equal(1f, fx.FlashColor.r);

        // New shakes are weighed against what is left, not the starting strength: 0.1 loses to the
        // remaining 0.2 despite its longer time, and 0.3 wins although the first began at 0.4.
        fx.Shake(0.1f, 5f);
        Assert.Equal(0.2f, fx.ShakeAmount, 3);
        fx.Shake(0.3f, 1f);
        Assert.Equal(0.3f, fx.ShakeAmount, 3);

        Run(runtime, 1.01f);
        Assert.Equal(0f, fx.ShakeAmount);
        Assert.Equal(0f, fx.FlashColor.a);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(0f)]
    [InlineData(-2f)]
    public void Garbage_from_a_script_is_refused_with_the_reason_and_leaves_nothing_behind(float bad)
    {
        var runtime = new Runtime();
        FeedbackSystem fx = runtime.GetSystem<FeedbackSystem>();
        Assert.Throws<ArgumentOutOfRangeException>(() => Feedback.Blood(Vector3.zero, bad));
        // Zero and -2 are valid coordinates, so only NaN and infinity are tried as a position.
        if (!float.IsFinite(bad)) Assert.Throws<ArgumentException>(() => Feedback.Splash(new Vector3(0f, bad, 0f), 1f));
        Assert.Empty(fx.Bursts);
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Shake(bad, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Shake(1f, bad));
        Assert.Throws<ArgumentOutOfRangeException>(() => fx.Flash(Color.white, bad));
        Assert.Equal(0f, fx.ShakeAmount);
        Assert.Equal(0f, fx.FlashColor.a);
    }

    [Fact]
    public void A_huge_burst_or_shake_is_held_to_its_limit()
    {
        var runtime = new Runtime();
        FeedbackSystem fx = runtime.GetSystem<FeedbackSystem>();
        // Huge but finite values are clamped, unlike infinity, which is refused.
        fx.AddBurst(BurstKind.Blood, Vector3.zero, 1e30f);
        fx.Shake(float.MaxValue, 1f);
        Assert.Equal(FeedbackSystem.MaxSize, fx.Bursts[0].Size);
        Assert.Equal(FeedbackSystem.MaxShake, fx.ShakeAmount);
    }
}
