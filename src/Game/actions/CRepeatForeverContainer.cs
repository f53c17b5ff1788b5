using Engine;

/// <summary>Runs one child endlessly; it leaves the manager only when stopped, and then its owner disposes it.</summary>
public class CRepeatForeverContainer : IActionContainer, IPoolable
{
    private IAction? m_Action;

    public bool isRecycle { get; set; }

    internal IAction? action => m_Action;

    /// <summary>None (and an error line) when the child is refused; the child then stays with the caller.</summary>
    public static CRepeatForeverContainer? Allocate(IAction action)
    {
        if (action is CRepeatForeverContainer)
        {
            Log.Error("CRepeatForeverContainer Error :dont allow allocate CRepeatForeverContainer");
            return null;
        }
        if (action is CRepeatContainer)
        {
            Log.Error("CRepeatForeverContainer Error :dont allow allocate CRepeatContainer");
            return null;
        }
        if (action is null)
        {
            Log.Error("CRepeatForeverContainer Error :dont allow allocate null");
            return null;
        }
        CRepeatForeverContainer repeat = CDefaultPool<CRepeatForeverContainer>.Instance.Allocate();
        repeat.m_Action = action;
        return repeat;
    }

    public bool OnExecute(float deltaTime)
    {
        if (m_Action!.OnExecute(deltaTime)) m_Action.Reset();
        return false;
    }

    public void Reset() => Log.Error("CRepeatForeverContainer Error : dont allow call 'Reset'");

    public void Dispose()
    {
        m_Action?.Dispose();
        CDefaultPool<CRepeatForeverContainer>.Instance.Recycle(this);
    }

    public void OnRecycle() => m_Action = null;
}
