using Engine;

/// <summary>Runs one child a fixed number of times, resetting it between repetitions.</summary>
public class CRepeatContainer : IActionContainer, IPoolable
{
    private IAction? m_Action;
    private int m_RepeatMaxCount;
    private int m_RepeatCount;

    public bool isRecycle { get; set; }

    internal IAction? action => m_Action;

    internal int repeatMaxCount => m_RepeatMaxCount;

    /// <summary>None (and an error line) when the child is refused; the child then stays with the caller.</summary>
    public static CRepeatContainer? Allocate(IAction action, int count)
    {
        if (action is CRepeatForeverContainer)
        {
            Log.Error("CRepeatContainer Error :dont allow allocate CRepeatForeverContainer");
            return null;
        }
        if (action is CRepeatContainer)
        {
            Log.Error("CRepeatContainer Error :dont allow allocate CRepeatContainer");
            return null;
        }
        if (action is null)
        {
            Log.Error("CRepeatContainer Error :dont allow allocate null");
            return null;
        }
        CRepeatContainer repeat = CDefaultPool<CRepeatContainer>.Instance.Allocate();
        repeat.m_RepeatMaxCount = count;
        repeat.m_RepeatCount = 0;
        repeat.m_Action = action;
        return repeat;
    }

    public bool OnExecute(float deltaTime)
    {
        if (m_RepeatCount >= m_RepeatMaxCount) return true;
        if (!m_Action!.OnExecute(deltaTime)) return false;
        m_RepeatCount++;
        if (m_RepeatCount >= m_RepeatMaxCount) return true;
        m_Action.Reset();
        return false;
    }

    /// <summary>Only the count starts again; the child is left as it is.</summary>
    public void Reset() => m_RepeatCount = 0;

    public void Dispose()
    {
        m_Action?.Dispose();
        m_Action = null;
        CDefaultPool<CRepeatContainer>.Instance.Recycle(this);
    }

    public void OnRecycle() { }
}
