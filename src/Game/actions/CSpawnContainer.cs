/*
 * Ticks the unfinished children in one pass per frame, in the order they were appended. Append
 * fills two lists that share an index, one for the child and one for its state. OnExecute marks
 * children finished, and Reset rewinds them and sets them running again.
 */
using Engine;

/// <summary>Runs its children side by side; finished once a tick finds none still running.</summary>
public class CSpawnContainer : IActionContainer, IPoolable
{
    private const int Running = 1, Finished = 0;

    private readonly List<IAction> m_Actions = new();
    /// <summary>
    /// Entry i belongs to m_Actions[i]; a finished child is skipped until Reset, so it is not
    /// ticked past its end.
    /// </summary>
    private readonly List<int> m_ActionState = new();

    public bool isRecycle { get; set; }

    internal IReadOnlyList<IAction> actions => m_Actions;

    public static CSpawnContainer Allocate() => CDefaultPool<CSpawnContainer>.Instance.Allocate();

    /// <summary>Appends a running child; a refused child stays with the caller. Returns this container.</summary>
    public CSpawnContainer Append(IAction ac)
    {
        if (ac is CRepeatForeverContainer)
        {
            Log.Error("CSpawnNodeContainer Error :dont allow append CRepeatForeverContainer");
            return this;
        }
        if (ac is null)
        {
            Log.Error("CSpawnNodeContainer Error :dont allow append null");
            return this;
        }
        m_Actions.Add(ac);
        m_ActionState.Add(Running);
        return this;
    }

    public bool OnExecute(float deltaTime)
    {
        bool finished = true;
        for (int i = 0; i < m_Actions.Count; i++)
        {
            if (m_ActionState[i] != Running) continue;
            if (m_Actions[i].OnExecute(deltaTime)) m_ActionState[i] = Finished;
            // Cleared even when the child finishes in this very tick, so the container ends one
            // tick after its last child: children ending on ticks 1 and 3 give true on tick 4.
            finished = false;
        }
        return finished;
    }

    public void Reset()
    {
        for (int i = 0; i < m_Actions.Count; i++)
        {
            m_Actions[i].Reset();
            m_ActionState[i] = Running;
        }
    }

    public void Dispose()
    {
        for (int i = 0; i < m_Actions.Count; i++) m_Actions[i].Dispose();
        CDefaultPool<CSpawnContainer>.Instance.Recycle(this);
    }

    public void OnRecycle()
    {
        m_Actions.Clear();
        m_ActionState.Clear();
    }
}
