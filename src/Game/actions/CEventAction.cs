/// <summary>Calls a callback and finishes in the same tick.</summary>
public class CEventAction : IPoolable, IAction
{
    private Action? m_Event;

    public bool isRecycle { get; set; }

    public static CEventAction Allocate(Action? ac)
    {
        CEventAction action = CDefaultPool<CEventAction>.Instance.Allocate();
        action.m_Event = ac;
        return action;
    }

    /// <summary>
    /// Lets go of the delegate, so an idle pooled action does not keep the callback's captured
    /// objects alive.
    /// </summary>
    public void OnRecycle() => m_Event = null;

    public bool OnExecute(float t)
    {
        m_Event?.Invoke();
        return true;
    }

    /// <summary>
    /// Nothing to rewind: no state records the call, so a repeated action invokes its callback
    /// again.
    /// </summary>
    public void Reset() { }

    public void Dispose() => CDefaultPool<CEventAction>.Instance.Recycle(this);
}
