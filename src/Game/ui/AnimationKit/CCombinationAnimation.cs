using Engine;
using Script;

namespace Framework.AnimationKit;

/// <summary>
/// Plays a screen element's configured enter and exit animations as action trees and tells the
/// screen's Lua object, from this component's frame tick, when a sequence has finished. An
/// animation configured to repeat for ever runs until the component goes.
/// </summary>
public class CCombinationAnimation : Component
{
    public bool isAuto = true;
    public CAnimation? enterConfig;
    public CAnimation? exitConfig;

    private bool m_OpenPage;
    private CSequenceContainer? m_Sequence;
    private CRepeatForeverContainer? m_RepeatForever;

    /// <summary>The screen's Lua object; scripts may assign it directly.</summary>
    [NonSerialized]
    public LuaTable? m_LuaTable;

    private ILuaCombinationAnimation? m_ILuaCombinationAnimation;
    private bool m_IsRunAction;

    // The pool reuses sequence roots, so a run is known by the root's recycle count when it started:
    // once that moves on, the run has ended, whether the pool kept the root or handed it out again.
    private int m_SequenceRecycleCount;

    // Finished runs still owed a callback (true = enter), when a new run replaced one before its report.
    private readonly List<bool> m_FinishedRuns = new();

    // The table m_ILuaCombinationAnimation was mapped from; a directly assigned table is mapped afresh.
    private LuaTable? m_MappedTable;

    /// <summary>Root of the last started sequence (tests look at the built tree).</summary>
    internal CSequenceContainer? sequence => m_Sequence;

    internal CRepeatForeverContainer? repeatForever => m_RepeatForever;

    public void SetLuaTable(LuaTable? luaTable)
    {
        m_LuaTable = luaTable;
        m_ILuaCombinationAnimation = Map(luaTable);
        m_MappedTable = luaTable;
    }

    /// <summary>True plays the enter animation, false the exit animation.</summary>
    public void ExecuteAnimation(bool animTag)
    {
        CAnimation? config = animTag ? enterConfig : exitConfig;
        if (config is null)
        {
            Log.Info("The current Node(" + Node.Name + (animTag ? ") enterConfig is null" : ") exitConfig is null"));
            return;
        }
        if (config.listType != EListType.Sequence)
        {
            MarkAnimationRepeatForever(config.cAnimationItems);
            return;
        }
        // A run that finished but was not reported yet keeps its callback.
        if (m_IsRunAction && SequenceEnded()) m_FinishedRuns.Add(m_OpenPage);
        m_OpenPage = animTag;
        CSequenceContainer root = CSequenceContainer.Allocate();
        m_Sequence = root;
        m_SequenceRecycleCount = root.recycleCount;
        Build(config.cAnimationItems, step => root.Append(step), sequential: true);
        CActionMgr.Instance.RunAction(root);
        m_IsRunAction = true;
    }

    protected override void Start()
    {
        if (isAuto) ExecuteAnimation(true);
    }

    protected override void Update()
    {
        if (m_LuaTable is null) return;
        if (m_IsRunAction && SequenceEnded())
        {
            m_IsRunAction = false;
            m_FinishedRuns.Add(m_OpenPage);
        }
        if (m_FinishedRuns.Count == 0) return;
        if (m_ILuaCombinationAnimation is null || !ReferenceEquals(m_MappedTable, m_LuaTable))
        {
            m_ILuaCombinationAnimation = Map(m_LuaTable);
            m_MappedTable = m_LuaTable;
        }
        if (m_ILuaCombinationAnimation is not { } callbacks)
        {
            m_FinishedRuns.Clear();
            return;
        }
        // Each report leaves the list before its call: a callback that throws or starts a new run
        // neither repeats it nor loses the others.
        while (m_FinishedRuns.Count > 0 && !IsDestroyed)
        {
            bool enter = m_FinishedRuns[0];
            m_FinishedRuns.RemoveAt(0);
            if (enter) callbacks.enterCall();
            else callbacks.exitCall();
        }
    }

    protected override void OnDestroy()
    {
        if (m_Sequence is not null && !SequenceEnded()) Stop(m_Sequence);
        if (m_RepeatForever is not null) Stop(m_RepeatForever);
        m_Sequence = null;
        m_RepeatForever = null;
        m_IsRunAction = false;
        m_FinishedRuns.Clear();
    }

    private bool SequenceEnded() => m_Sequence is null || m_Sequence.recycleCount != m_SequenceRecycleCount;

    // Outside the manager's tick a stopped tree comes back to us to dispose; inside it the manager disposes it after its walk.
    private static void Stop(IActionContainer tree)
    {
        CActionMgr mgr = CActionMgr.Instance;
        if (!mgr.IsRunning(tree)) return;
        mgr.StopAction(tree);
        if (!mgr.IsRunning(tree)) tree.Dispose();
    }

    private static ILuaCombinationAnimation? Map(LuaTable? luaTable) => luaTable?.Get<ILuaCombinationAnimation>("this");

    private Node TargetOf(CAnimationItem item) => item.target is { IsDestroyed: false } target ? target : Node;

    private IAction? Leaf(CAnimationItem item)
    {
        switch (item.itemType)
        {
            case EAnimType.Move: return CMoveAction.Allocate(TargetOf(item), item.targetPoint, item.time);
            case EAnimType.Scale: return CScaleAction.Allocate(TargetOf(item), item.targetPoint, item.time);
            case EAnimType.Rotate: return CRotateAction.Allocate(TargetOf(item), item.targetPoint, item.time);
            case EAnimType.Alpha: return CAlphaAction.Allocate(TargetOf(item), item.targetAlpha, item.time);
            default: return null;
        }
    }

    private static bool IsLeaf(EAnimType type) => type is EAnimType.Move or EAnimType.Scale or EAnimType.Rotate or EAnimType.Alpha;

    // One walk builds every level of the tree. A sequence puts each step's wait before it; a spawn
    // starts its steps together and takes no waits. Under a repeat item each step is wrapped to run
    // repeatNum times, and a repeat inside a repeat counts only as a wait.
    private void Build(CAnimationItem[]? items, Action<IAction> append, bool sequential, bool repeated = false)
    {
        if (items is null) return;
        foreach (CAnimationItem? item in items)
        {
            if (item is null) continue;
            switch (item.itemType)
            {
                case EAnimType.Repeat when !repeated:
                    Build(item.cAnimationItems, append, sequential, repeated: true);
                    break;
                case EAnimType.Spawn:
                    {
                        CSpawnContainer spawn = CSpawnContainer.Allocate();
                        append(Repeat(spawn, item, repeated));
                        Build(item.cAnimationItems, step => spawn.Append(step), sequential: false);
                        break;
                    }
                case EAnimType.Sequence:
                    {
                        CSequenceContainer sequence = CSequenceContainer.Allocate();
                        append(Repeat(sequence, item, repeated));
                        Build(item.cAnimationItems, step => sequence.Append(step), sequential: true);
                        break;
                    }
                case var leaf when IsLeaf(leaf):
                    // under a repeat the wait runs once, outside the repetition
                    if (sequential) AppendWait(item, append);
                    append(Repeat(Leaf(item)!, item, repeated));
                    break;
                default:
                    if (sequential) AppendWait(item, append);
                    break;
            }
        }
    }

    private static IAction Repeat(IAction step, CAnimationItem item, bool repeated) =>
        repeated ? CRepeatContainer.Allocate(step, item.repeatNum)! : step;

    private static void AppendWait(CAnimationItem item, Action<IAction> append)
    {
        if (item.delayTime > 0f) append(CDelayAction.Allocate(item.delayTime));
    }

    /// <summary>
    /// Repeats the first step that can loop until the component goes. The component keeps one endless
    /// animation: a new one replaces (stops) the one before, so no loop is left without an owner.
    /// </summary>
    private void MarkAnimationRepeatForever(CAnimationItem[]? cAnimationItems)
    {
        if (cAnimationItems is null) return;
        IAction? step = null;
        foreach (CAnimationItem? item in cAnimationItems)
        {
            if (item is null) continue;
            if (item.itemType == EAnimType.Spawn)
            {
                CSpawnContainer spawn = CSpawnContainer.Allocate();
                Build(item.cAnimationItems, child => spawn.Append(child), sequential: false);
                step = spawn;
            }
            else if (item.itemType == EAnimType.Sequence)
            {
                CSequenceContainer sequence = CSequenceContainer.Allocate();
                Build(item.cAnimationItems, child => sequence.Append(child), sequential: true);
                step = sequence;
            }
            else if (IsLeaf(item.itemType))
            {
                step = Leaf(item);
            }
            if (step is not null) break;
        }
        if (step is null) return;
        CRepeatForeverContainer? loop = CRepeatForeverContainer.Allocate(step);
        if (loop is null) return;
        if (m_RepeatForever is not null) Stop(m_RepeatForever);
        m_RepeatForever = loop;
        CActionMgr.Instance.RunAction(loop);
    }
}
