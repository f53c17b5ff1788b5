/*
 * Pins the easing curves to numbers worked out from their equations, and the enum's codes to fixed
 * values. EaseCurves.Evaluate takes an ease and a progress from 0 to 1 and returns the eased
 * share, which may leave that range for Back and Elastic.
 */
namespace Engine.Tests.Tweening;

public sealed class EaseTests
{
    // Values at t = 0.5 worked out by hand from the standard Penner equations (Back overshoot 1.70158,
    // Elastic periods 0.3 and 0.45).
    public static TheoryData<Ease, float> Midpoints => new()
    {
        { Ease.Unset, 0.75f },
        { Ease.Linear, 0.5f },
        { Ease.InSine, 0.29289322f }, { Ease.OutSine, 0.70710678f }, { Ease.InOutSine, 0.5f },
        { Ease.InQuad, 0.25f }, { Ease.OutQuad, 0.75f }, { Ease.InOutQuad, 0.5f },
        { Ease.InCubic, 0.125f }, { Ease.OutCubic, 0.875f }, { Ease.InOutCubic, 0.5f },
        { Ease.InQuart, 0.0625f }, { Ease.OutQuart, 0.9375f }, { Ease.InOutQuart, 0.5f },
        { Ease.InQuint, 0.03125f }, { Ease.OutQuint, 0.96875f }, { Ease.InOutQuint, 0.5f },
        { Ease.InExpo, 0.03125f }, { Ease.OutExpo, 0.96875f }, { Ease.InOutExpo, 0.5f },
        { Ease.InCirc, 0.13397460f }, { Ease.OutCirc, 0.86602540f }, { Ease.InOutCirc, 0.5f },
        { Ease.InElastic, -0.015625f }, { Ease.OutElastic, 1.015625f }, { Ease.InOutElastic, 0.5f },
        { Ease.InBack, -0.0876975f }, { Ease.OutBack, 1.0876975f }, { Ease.InOutBack, 0.5f },
        { Ease.InBounce, 0.234375f }, { Ease.OutBounce, 0.765625f }, { Ease.InOutBounce, 0.5f },
        // Flash curves blink back to the start three times; mid-way they sit on a blink.
        { Ease.Flash, 0f }, { Ease.InFlash, 0f }, { Ease.OutFlash, 0f }, { Ease.InOutFlash, 0f },
    };

    /// <summary>
    /// Midpoints has a row for each of the 36 eases, so a new one needs a row too. The midpoint
    /// alone cannot tell all curves apart, as many InOut ones give 0.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Midpoints))]
    public void Every_ease_starts_at_0_ends_at_1_and_passes_the_standard_midpoint(Ease ease, float half)
    {
        Assert.Equal(0f, EaseCurves.Evaluate(ease, 0f), 5);
        Assert.Equal(half, EaseCurves.Evaluate(ease, 0.5f), 5);
        Assert.Equal(1f, EaseCurves.Evaluate(ease, 1f), 5);
    }

    /// <summary>
    /// Inserting or reordering a member shifts the codes after it, which the count and the three
    /// samples are there to catch.
    /// </summary>
    [Fact]
    public void The_codes_are_the_scripts_numbering()
    {
        Assert.Equal(36, Enum.GetValues<Ease>().Length);
        Assert.Equal(6, (int)Ease.OutQuad);
        Assert.Equal(27, (int)Ease.OutBack);
        Assert.Equal(35, (int)Ease.InOutFlash);
    }

    /// <summary>
    /// Samples away from the middle reach other branches. OutBounce at 0.2 is on its first arc,
    /// 7.5625 × 0.04 = 0.3025, while 0.9 lies on the third, 7.5625 × (0.9 - 2.25/2.75)² + 0.9375 =
    /// 0.988125.
    /// </summary>
    [Theory]
    [InlineData(Ease.InQuad, 0.25f, 0.0625f)]
    [InlineData(Ease.OutBounce, 0.2f, 0.3025f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InOutBack, 0.25f, -0.0996818f)]
    [InlineData(Ease.OutBack, 0.8f, 1.0464506f)]
    public void Off_centre_points_match_the_equations(Ease ease, float t, float expected) =>
        Assert.Equal(expected, EaseCurves.Evaluate(ease, t), 1e-5);
}
