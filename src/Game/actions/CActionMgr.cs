using System.Runtime.ExceptionServices;
using Engine;

/// <summary>Ticks the running action trees once per frame and gives finished trees back to the pools.</summary>
public class CActionMgr
{
    private static readonly ScopeLocal<CActionMgr?> s_Instance = new(static () => null);

    private bool m_IsInited;
    private bool m_IsLocked;
    private List<IAction> m_ActionNodeList = new();
    private List<IAction> m_InvalidActionList = new();
    private const int MAX_SIZE = 5;

    public const string NotInitError = "CActionMgr Error : not init";
    public const string NotInListError = "CActionMgr Error : the action is not included in list";

    public static CActionMgr Instance => s_Instance.Value ??= new CActionMgr();

    public void Init()
    {
        m_ActionNodeList = new List<IAction>();
        m_InvalidActionList = new List<IAction>();
        CDefaultPool<CSequenceContainer>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CSpawnContainer>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CRepeatContainer>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CRepeatForeverContainer>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CDelayAction>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CEventAction>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CMoveAction>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CScaleAction>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CAlphaAction>.Instance.Init(MAX_SIZE, 0);
        CDefaultPool<CRotateAction>.Instance.Init(MAX_SIZE, 0);
        m_IsInited = true;
    }

    /// <summary>
    /// The frame tick, newest tree first. A tree whose tick throws stays running; the other trees are
    /// still ticked, and the first exception then reaches the caller with the lists already consistent.
    /// </summary>
    public void Update()
    {
        if (!m_IsInited)
        {
            Log.Error(NotInitError);
            return;
        }
        float deltaTime = Time.DeltaTime;
        ExceptionDispatchInfo? failure = null;
        m_IsLocked = true;
        // Walk the list as it was when the tick began, even if a callback calls Init meanwhile.
        List<IAction> running = m_ActionNodeList;
        try
        {
            for (int i = running.Count - 1; i >= 0; i--)
            {
                IAction action = running[i];
                bool finished;
                try
                {
                    finished = action.OnExecute(deltaTime);
                }
                catch (Exception e)
                {
                    if (failure is null) failure = ExceptionDispatchInfo.Capture(e);
                    else Log.Exception(e, "CActionMgr");
                    continue;
                }
                if (!finished) continue;
                action.Dispose();
                running.RemoveAt(i);
            }
        }
        finally
        {
            m_IsLocked = false;
            // Only trees still running are disposed here: one that finished during the walk went back
            // to its pools already, and may by now belong to a tree started later in the same tick.
            for (int i = 0; i < m_InvalidActionList.Count; i++)
            {
                IAction action = m_InvalidActionList[i];
                if (m_ActionNodeList.Remove(action)) action.Dispose();
            }
            m_InvalidActionList.Clear();
        }
        failure?.Throw();
    }

    public void RunAction(IActionContainer action)
    {
        if (!m_IsInited)
        {
            Log.Error(NotInitError);
            return;
        }
        if (action is null)
        {
            Log.Error("CActionMgr Error : the action is null");
            return;
        }
        m_ActionNodeList.Add(action);
    }

    /// <summary>Whether the tree is in the running list (a tree stopped during the tick stays there until the walk ends).</summary>
    public bool IsRunning(IActionContainer action) => action is not null && m_ActionNodeList.Contains(action);

    /// <summary>
    /// Outside the tick the tree leaves the list at once and stays with the caller, who disposes it.
    /// Inside the tick it keeps its place for the rest of the walk and is disposed after it.
    /// </summary>
    public void StopAction(IActionContainer action)
    {
        if (!m_IsInited)
        {
            Log.Error(NotInitError);
            return;
        }
        if (action is null || !m_ActionNodeList.Contains(action))
        {
            Log.Error(NotInListError);
            return;
        }
        if (m_IsLocked)
        {
            m_InvalidActionList.Add(action);
            return;
        }
        m_ActionNodeList.Remove(action);
    }
}
