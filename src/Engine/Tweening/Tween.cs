namespace Engine;

/// <summary>How a looping tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start value.</summary>
    Restart = 0,
    /// <summary>Cycles alternate: to the end value, back to the start, and so on.</summary>
    Yoyo = 1,
    /// <summary>Every cycle continues from where the last one ended.</summary>
    Incremental = 2,
}

/// <summary>How a rotation tween reads its angles.</summary>
public enum RotateMode
{
    /// <summary>To the given Euler angles the short way, each axis within ±180°.</summary>
    Fast = 0,
    /// <summary>To the given Euler angles the full way, also beyond 360°.</summary>
    FastBeyond360 = 1,
    /// <summary>The angles are added as a rotation about the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>The angles are added as a rotation about the node's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>
/// Handle of a running tween. Tweens are pooled: a handle remembers the life it was given for, so once
/// its tween has been killed or completed every call on it is ignored, even if the pool reused the tween.
/// Setters return the handle, so a tween is configured in one chain.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenState state)
    {
        _state = state;
        _version = state.Version;
    }

    /// <summary>A handle of no tween.</summary>
    public static Tween None => default;

    /// <summary>True while the tween lives (running, waiting its delay, or completed but not auto-killed).</summary>
    public bool IsActive => _state is not null && _state.Version == _version;

    /// <summary>True once a live tween has reached its end (it stays only when auto-kill is off).</summary>
    public bool IsComplete => Live is { Completed: true };

    /// <summary>What kill-by-target matches: the node for transforms and UI rectangles, else the component or the given object.</summary>
    public object? Target => Live?.Target;

    public float Duration => Live?.Duration ?? 0f;

    /// <summary>Cycles completed so far.</summary>
    public int CompletedLoops => Live?.Cycle ?? 0;

    private TweenState? Live => _state is not null && _state.Version == _version ? _state : null;

    /// <summary>Ease of every cycle; <see cref="Ease.Unset"/> means the default, OutQuad.</summary>
    public Tween SetEase(Ease ease)
    {
        if (Live is { } s) s.Ease = ease;
        return this;
    }

    /// <summary>Seconds waited once, before the first cycle.</summary>
    public Tween SetDelay(float seconds)
    {
        if (Live is { } s) s.Delay = seconds > 0f ? seconds : 0f;
        return this;
    }

    /// <summary>Number of cycles: 0 counts as 1, any negative count loops for ever.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (Live is { } s)
        {
            s.Loops = count == 0 ? 1 : count < 0 ? -1 : count;
            s.LoopType = type;
        }
        return this;
    }

    /// <summary>
    /// Runs the tween the other way round: the target jumps to the end value now and moves back to the
    /// value it has at this call. Only a tween that has not moved yet turns; typing texts and timers
    /// have no direction and ignore it.
    /// </summary>
    public Tween From()
    {
        if (Live is { } s && !s.IsFrom && s.Cycle == 0 && s.CycleTime == 0f && !s.Completed) s.MakeFrom();
        return this;
    }

    /// <summary>Called once when the tween reaches its end, or when it is killed with completion.</summary>
    public Tween OnComplete(Action? callback)
    {
        if (Live is { } s) s.OnComplete = callback;
        return this;
    }

    /// <summary>Called after every update that moved the tween, the last one included.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Live is { } s) s.OnUpdate = callback;
        return this;
    }

    /// <summary>On (the default): the tween dies after its completion callback. Off: it stays, completed, until killed.</summary>
    public Tween SetAutoKill(bool autoKill)
    {
        if (Live is { } s) s.AutoKill = autoKill;
        return this;
    }

    /// <summary>Ties the tween to an object for kill-by-target; a node or component target also ends the tween when destroyed.</summary>
    public Tween SetTarget(object? target)
    {
        if (Live is { } s) s.Target = target;
        return this;
    }

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback; without, it stops where it is and no callback runs. A dead handle is ignored.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (Live is { } s) s.System.Kill(s, complete);
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_state, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}
