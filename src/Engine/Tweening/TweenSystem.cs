namespace Engine;

/// <summary>
/// Runs every tween of one runtime, once per frame after the frame ticks, on scaled time. Tween data is
/// pooled and kept in one array walked by index, so running tweens allocate nothing per frame. Dead
/// tweens are only marked while anything may still be walking the array and are swept after the update.
/// </summary>
public sealed class TweenSystem : EngineSystem
{
    // Accumulated frame times miss a cycle's end by rounding; this much short still counts as reached.
    private const float EndTolerance = 1e-5f;

    private TweenState[] _running = new TweenState[64];
    private int _count;
    private int _dead;
    // as roomy as the running array from the start: the first tweens given back do not grow it mid-play
    private readonly Stack<TweenState> _pool = new(64);

    /// <summary>Tweens alive now (running, waiting, or completed and kept).</summary>
    public int ActiveCount => _count - _dead;

    /// <summary>Whether any live tween has this target.</summary>
    public bool IsTweening(object target)
    {
        for (int i = 0; i < _count; i++)
        {
            TweenState s = _running[i];
            if (s.Alive && Equals(s.Target, target)) return true;
        }
        return false;
    }

    /// <summary>Kills every live tween of the target; returns how many.</summary>
    public int Kill(object? target, bool complete = false)
    {
        if (target is null) return 0;
        int killed = 0, n = _count;
        for (int i = 0; i < n; i++)
        {
            TweenState s = _running[i];
            if (!s.Alive || !Equals(s.Target, target)) continue;
            killed++;
            Kill(s, complete);
        }
        return killed;
    }

    /// <summary>Kills every live tween; returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int killed = 0, n = _count;
        for (int i = 0; i < n; i++)
        {
            TweenState s = _running[i];
            if (!s.Alive) continue;
            killed++;
            Kill(s, complete);
        }
        return killed;
    }

    /// <summary>Makes idle tweens until count wait in the pool, so that many start in play without making one (a scene's start).</summary>
    public void Reserve(int count)
    {
        while (_pool.Count < count) _pool.Push(new TweenState(this));
    }

    internal TweenState Rent(TweenKind kind, float duration)
    {
        TweenState s = _pool.Count > 0 ? _pool.Pop() : new TweenState(this);
        s.Kind = kind;
        s.Duration = duration > 0f ? duration : 0f; // NaN too
        s.Alive = true;
        return s;
    }

    internal Tween Add(TweenState s)
    {
        if (_count == _running.Length) Array.Resize(ref _running, _count * 2);
        _running[_count++] = s;
        return new Tween(s);
    }

    /// <summary>
    /// Ends a live tween. Completing jumps to the end first; the callbacks then run on the caller's stack,
    /// after the tween is already dead, so an exception they throw leaves the system consistent.
    /// </summary>
    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive) return;
        if (!complete || s.Completed)
        {
            Retire(s);
            return;
        }
        try
        {
            if (!s.Started) s.CaptureStart();
            s.DelayElapsed = s.Delay;
            s.ApplyCycleEnd(s.IsInfinite ? s.Cycle : s.Loops - 1);
            s.Completed = true;
        }
        finally
        {
            Retire(s);
        }
        Action? update = s.OnUpdate, done = s.OnComplete;
        update?.Invoke();
        done?.Invoke();
    }

    protected internal override void OnAfterUpdate(float deltaTime)
    {
        if (_dead > 0) Sweep();
        try
        {
            // Tweens started by callbacks during this walk land beyond n and first run next frame.
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                TweenState s = _running[i];
                if (s.Alive) Advance(s, deltaTime);
            }
        }
        finally
        {
            if (_dead > 0) Sweep();
        }
    }

    private void Advance(TweenState s, float dt)
    {
        if (s.TargetGone)
        {
            Retire(s);
            return;
        }
        if (s.Completed) return;

        if (s.DelayElapsed < s.Delay)
        {
            s.DelayElapsed += dt;
            if (s.DelayElapsed < s.Delay) return;
            dt = s.DelayElapsed - s.Delay;
            s.DelayElapsed = s.Delay;
        }
        if (!s.Started) s.CaptureStart();

        if (s.Duration <= 0f)
        {
            if (!s.IsInfinite)
            {
                Finish(s);
                return;
            }
            s.ApplyCycleEnd(0);
            Invoke(s.OnUpdate);
            return;
        }

        s.CycleTime += dt;
        while (s.CycleTime + EndTolerance >= s.Duration)
        {
            if (!s.IsInfinite && s.Cycle >= s.Loops - 1)
            {
                Finish(s);
                return;
            }
            s.CycleTime = MathF.Max(0f, s.CycleTime - s.Duration);
            s.Cycle++;
        }
        s.ApplyCycle(s.Cycle, s.CycleTime / s.Duration);
        Invoke(s.OnUpdate);
    }

    private void Finish(TweenState s)
    {
        s.ApplyCycleEnd(s.Loops - 1);
        s.Cycle = s.Loops;
        Invoke(s.OnUpdate);
        if (!s.Alive) return; // killed from its own update callback: completed there already, or not at all
        s.Completed = true;
        Invoke(s.OnComplete);
        if (s.Alive && s.AutoKill) Retire(s);
    }

    // A callback's exception ends only that call; the frame goes on with the next tween.
    private static void Invoke(Action? callback)
    {
        if (callback is null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }

    private void Retire(TweenState s)
    {
        s.Alive = false;
        s.Version++;
        _dead++;
    }

    private void Sweep()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            TweenState s = _running[r];
            if (s.Alive)
            {
                _running[w++] = s;
                continue;
            }
            s.Clear();
            _pool.Push(s);
        }
        Array.Clear(_running, w, _count - w);
        _count = w;
        _dead = 0;
    }
}
