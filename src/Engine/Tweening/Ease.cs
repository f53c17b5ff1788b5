/*
 * Turns an ease number and a tween's normalised time into the fraction of the way the value has
 * moved. Evaluate is the entry point: its switch computes most curves in place and hands bounces
 * to OutBounce and flashes to Flash, which multiplies an envelope by a blink. Nothing here holds
 * state, so a result depends only on the arguments and calls may come in any order. Time is not
 * clamped on entry, so the caller keeps it within 0 to 1.
 */
namespace Engine;

/// <summary>Ease curves, numbered as the scripts know them; 0 means the default, OutQuad.</summary>
public enum Ease
{
    Unset = 0,
    Linear = 1,
    InSine = 2, OutSine = 3, InOutSine = 4,
    InQuad = 5, OutQuad = 6, InOutQuad = 7,
    InCubic = 8, OutCubic = 9, InOutCubic = 10,
    InQuart = 11, OutQuart = 12, InOutQuart = 13,
    InQuint = 14, OutQuint = 15, InOutQuint = 16,
    InExpo = 17, OutExpo = 18, InOutExpo = 19,
    InCirc = 20, OutCirc = 21, InOutCirc = 22,
    InElastic = 23, OutElastic = 24, InOutElastic = 25,
    InBack = 26, OutBack = 27, InOutBack = 28,
    InBounce = 29, OutBounce = 30, InOutBounce = 31,
    Flash = 32, InFlash = 33, OutFlash = 34, InOutFlash = 35,
}

/// <summary>
/// The ease curves: Robert Penner's equations on a normalised time t in [0, 1], giving 0 at t = 0
/// and 1 at t = 1 (Back and Elastic overshoot in between).
/// </summary>
public static class EaseCurves
{
    /// <summary>
    /// With this value InBack dips about 0.1 below 0 near t = 0.42, and OutBack rises as far above
    /// 1; a larger value deepens both.
    /// </summary>
    public const float BackOvershoot = 1.70158f;

    /// <summary>Flashes of the flash curves over the whole tween.</summary>
    public const int FlashCount = 3;

    private const float HalfPi = MathF.PI / 2f;
    /// <summary>
    /// Radians per unit of 10t, the form the sine arguments use: 2π / (0.3 * 10).
    /// </summary>
    private const float ElasticStep = 2f * MathF.PI / 3f;      // period 0.3
    /// <summary>
    /// The period counts in doubled time 2t, so one swing lasts 0.225 of the whole tween.
    /// </summary>
    private const float ElasticInOutStep = 2f * MathF.PI / 4.5f; // period 0.45

    /// <summary>
    /// A number outside the enum does not throw; it eases as OutQuad.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.Unset:
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // The in-out powers run the in curve at double speed and half height, then its mirror
            // image. Here t = 0.75 gives 1 - 0.5² / 2 = 0.875, and both halves meet at 0.5.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow2(-2f * t + 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow3(1f - t);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow3(-2f * t + 2f) / 2f;
            case Ease.InQuart: return Pow2(t * t);
            case Ease.OutQuart: return 1f - Pow2(Pow2(1f - t));
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow2(t * t) : 1f - Pow2(Pow2(-2f * t + 2f)) / 2f;
            case Ease.InQuint: return Pow2(t * t) * t;
            case Ease.OutQuint: return 1f - Pow2(Pow2(1f - t)) * (1f - t);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow2(t * t) * t : 1f - Pow2(Pow2(-2f * t + 2f)) * (-2f * t + 2f) / 2f;
            // Without the guard, t = 0 would give 2^-10, about 0.001, and the tween would not
            // start exactly at its start value.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps a t slightly past 1 from making the root NaN.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - Pow2(t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - Pow2(2f * t)))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow2(-2f * t + 2f))) + 1f) / 2f;
            case Ease.InElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // The 10.75 offset puts the sine at -1 when t = 1, so the swing ends on 1.
                return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticStep);
            case Ease.OutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticStep) + 1f;
            case Ease.InOutElastic:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                // At t = 0.5 the sine is -1 in both branches, so each gives 0.5 and the halves
                // join.
                return t < 0.5f
                    ? -(MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutStep)) / 2f
                    : MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * ElasticInOutStep) / 2f + 1f;
            case Ease.InBack: return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack: return 1f + (BackOvershoot + 1f) * Pow3(t - 1f) + BackOvershoot * Pow2(t - 1f);
            case Ease.InOutBack:
                {
                    // Each half is drawn at half height, so the larger s keeps the overshoot near
                    // 0.1.
                    const float s = BackOvershoot * 1.525f;
                    return t < 0.5f
                        ? Pow2(2f * t) * ((s + 1f) * 2f * t - s) / 2f
                        : (Pow2(2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
                }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            // Flashes: the value blinks back to the start FlashCount times while its envelope
            // (linear, in-quad, out-quad or in-out-quad) carries it to the end.
            case Ease.Flash: return Flash(t, t);
            case Ease.InFlash: return Flash(t, t * t);
            case Ease.OutFlash: return Flash(t, 1f - (1f - t) * (1f - t));
            case Ease.InOutFlash: return Flash(t, Evaluate(Ease.InOutQuad, t));
            default: return 1f - (1f - t) * (1f - t);
        }
    }

    /// <summary>
    /// The cosine factor is 1 at t = 0, 1/3, 2/3 and 1, and 0 midway between. A whole FlashCount is
    /// what makes the last blink end on the full envelope.
    /// </summary>
    private static float Flash(float t, float envelope) =>
        envelope * (0.5f + 0.5f * MathF.Cos(2f * MathF.PI * FlashCount * t));

    private static float OutBounce(float t)
    {
        // Four parabolas, with n = d² so the first reaches 1 at t = 1 / d. Each later one
        // recentres t on its lowest point and adds that height: t = 0.5 becomes about -0.045 and
        // gives 0.7656.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    private static float Pow2(float x) => x * x;
    private static float Pow3(float x) => x * x * x;
}
