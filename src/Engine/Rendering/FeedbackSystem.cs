namespace Engine;

/// <summary>
/// Short visual feedback the game asks for at moments of play (a bite, a kill): bursts of blood
/// or bubbles at a point, a camera shake and a screen flash. The game only raises requests; the
/// window's renderer reads them and draws. Times are game time, so a paused game holds them.
/// </summary>
public sealed class FeedbackSystem : EngineSystem
{
    /// <summary>Bursts kept at once; a new one beyond this replaces the oldest.</summary>
    public const int MaxBursts = 48;

    /// <summary>Largest burst and strongest shake, in world units: beyond these a burst would fill the view many times over and a shake would throw the eye out of the scene.</summary>
    public const float MaxSize = 10f, MaxShake = 1f;

    // room for all at once: a busy hunt fills it in play, where growing it would be garbage
    private readonly List<Burst> _bursts = new(MaxBursts);
    private float _shakeStrength, _shakeStart, _shakeDuration;
    private Color _flashColor;
    private float _flashStart, _flashDuration;

    private float Now => Runtime.Clock.TotalTime;

    public IReadOnlyList<Burst> Bursts => _bursts;

    /// <summary>The game time the renderer reads the requests against.</summary>
    public float Time => Now;

    /// <summary>A burst at a world point; its size (world units) is held to <see cref="MaxSize"/>.</summary>
    public void AddBurst(BurstKind kind, Vector3 position, float size)
    {
        if (!float.IsFinite(position.x) || !float.IsFinite(position.y) || !float.IsFinite(position.z))
            throw new ArgumentException($"burst position {position} is not a finite point", nameof(position));
        RequirePositive(size, nameof(size));
        if (_bursts.Count >= MaxBursts) _bursts.RemoveAt(0);
        _bursts.Add(new Burst(kind, position, MathF.Min(size, MaxSize), Now));
    }

    /// <summary>Shakes the view by up to strength (world units, at most <see cref="MaxShake"/>), fading over duration seconds; a weaker shake does not cut a stronger one short.</summary>
    public void Shake(float strength, float duration)
    {
        RequirePositive(strength, nameof(strength));
        RequirePositive(duration, nameof(duration));
        strength = MathF.Min(strength, MaxShake);
        if (ShakeAmount >= strength) return;
        (_shakeStrength, _shakeStart, _shakeDuration) = (strength, Now, duration);
    }

    /// <summary>Lays the colour over the view, its alpha fading to nothing over duration seconds.</summary>
    public void Flash(Color color, float duration)
    {
        RequirePositive(duration, nameof(duration));
        (_flashColor, _flashStart, _flashDuration) = (color, Now, duration);
    }

    /// <summary>How far the view shakes now, in world units.</summary>
    public float ShakeAmount => _shakeStrength * Remaining(_shakeStart, _shakeDuration);

    /// <summary>The flash now; alpha 0 when there is none.</summary>
    public Color FlashColor
    {
        get
        {
            Color c = _flashColor;
            c.a *= Remaining(_flashStart, _flashDuration);
            return c;
        }
    }

    private float Remaining(float start, float duration) =>
        duration > 0f ? Math.Clamp(1f - (Now - start) / duration, 0f, 1f) : 0f;

    // ended bursts go in place, in order: a predicate capturing the clock would be a new delegate every frame
    protected internal override void OnEndOfFrame()
    {
        float now = Now;
        int kept = 0;
        for (int i = 0; i < _bursts.Count; i++)
        {
            if (_bursts[i].Progress(now) < 1f) _bursts[kept++] = _bursts[i];
        }
        _bursts.RemoveRange(kept, _bursts.Count - kept);
    }

    private static void RequirePositive(float value, string name)
    {
        if (!float.IsFinite(value) || value <= 0f) throw new ArgumentOutOfRangeException(name, value, "must be a finite number above 0");
    }
}
