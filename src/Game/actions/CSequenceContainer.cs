using Engine;

/// <summary>Runs its children one after another, one child per tick.</summary>
public class CSequenceContainer : IActionContainer, IPoolable
{
    private readonly List<IAction> m_Actions = new();
    private int m_Index;

    public bool isRecycle { get; set; }

    /// <summary>
    /// How often the container went back to its pool, kept or not. A holder that noted it at the start
    /// knows the run has ended once it differs, even after the pool handed the container out again.
    /// </summary>
    public int recycleCount { get; private set; }

    internal IReadOnlyList<IAction> actions => m_Actions;

    public static CSequenceContainer Allocate() => CDefaultPool<CSequenceContainer>.Instance.Allocate();

    /// <summary>Appends a child; a refused child stays with the caller. Returns this container.</summary>
    public CSequenceContainer Append(IAction ac)
    {
        if (ac is CRepeatForeverContainer)
        {
            Log.Error("CSequenceContainer Error : dont allow append CRepeatForeverContainer");
            return this;
        }
        if (ac is null)
        {
            Log.Error("CSequenceContainer Error : dont allow append null");
            return this;
        }
        m_Actions.Add(ac);
        return this;
    }

    public bool OnExecute(float deltaTime)
    {
        if (m_Index >= m_Actions.Count) return true;
        if (m_Actions[m_Index].OnExecute(deltaTime)) m_Index++;
        return false;
    }

    public void Reset()
    {
        m_Index = 0;
        for (int i = 0; i < m_Actions.Count; i++) m_Actions[i].Reset();
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Actions.Count; i++) m_Actions[i].Dispose();
        CDefaultPool<CSequenceContainer>.Instance.Recycle(this);
    }

    public void OnRecycle()
    {
        recycleCount++;
        m_Index = 0;
        m_Actions.Clear();
    }
}
