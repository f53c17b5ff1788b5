using Engine;

/// <summary>
/// What the four tween actions share: the first tick starts the tween and hooks its completion, later
/// ticks report whether it has completed. A tween that ended without completing (its target destroyed,
/// or killed from outside) also counts as finished, so it never holds up its tree.
/// </summary>
public abstract class CTweenAction<TSelf> : IPoolable, IAction where TSelf : CTweenAction<TSelf>, new()
{
    protected Node? m_Target;
    protected float m_Time;
    protected bool m_IsComplete;
    protected bool m_IsStart;

    // Made once per instance, so restarting a pooled action allocates nothing.
    private readonly Action m_OnTweenComplete;

    protected CTweenAction() => m_OnTweenComplete = () => m_IsComplete = true;

    public bool isRecycle { get; set; }

    /// <summary>A second flag with its own storage, kept for callers that use it; the system does not.</summary>
    public bool IsRecycle { get; set; }

    /// <summary>The tracked tween (the field the concrete action names).</summary>
    protected abstract Tween Handle { get; set; }

    /// <summary>Starts the tween on the live target and returns the one to track.</summary>
    protected abstract Tween StartTween(Node target);

    protected static TSelf Take(Node? go, float time)
    {
        TSelf action = CDefaultPool<TSelf>.Instance.Allocate();
        action.m_Target = go;
        action.m_Time = time;
        action.m_IsStart = false;
        action.m_IsComplete = false;
        return action;
    }

    public bool OnExecute(float t)
    {
        if (m_IsStart) return m_IsComplete || !Handle.IsActive;
        m_IsStart = true;
        Handle = m_Target is null || m_Target.IsDestroyed ? Tween.None : StartTween(m_Target);
        Handle.OnComplete(m_OnTweenComplete);
        return m_IsComplete;
    }

    public void Reset()
    {
        Handle.Kill();
        m_IsComplete = false;
        m_IsStart = false;
    }

    public void OnRecycle()
    {
        m_Target = null;
        Handle.Kill();
        Handle = Tween.None;
    }

    public void Dispose() => CDefaultPool<TSelf>.Instance.Recycle((TSelf)this);
}
