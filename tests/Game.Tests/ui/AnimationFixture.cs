/*
 * Gives the animation tests a way to build configurations, play them in fixed steps and read back
 * what happened. A derived test combines Leaf, Box and Config, hands the result to a component
 * from NewAnimation, advances with Frames, and checks Calls or Describe. The constructor creates
 * the manager's tick node before a test adds its own, so in each frame the actions advance before
 * the animation components look at them.
 */
using Engine;
using Framework.AnimationKit;
using Script;

namespace Game.Tests.UI;

/// <summary>
/// A runtime whose first component ticks the shared action manager (as the boot component does), a Lua
/// environment with a screen table that records its callbacks, and builders for animation configurations.
/// </summary>
public abstract class AnimationFixture : IDisposable
{
    /// <summary>
    /// Seconds per step, so a 0.5 second move takes about five frames.
    /// </summary>
    protected const float Frame = 0.1f;

    protected readonly Runtime Runtime = new();
    protected readonly MemoryLogSink LogSink = new();
    protected readonly LuaEnv Lua = new(CLuaBindings.Set);

    private sealed class ManagerTick : Component
    {
        /// <summary>
        /// Actions advance only through this call, once per runtime step.
        /// </summary>
        protected override void Update() => CActionMgr.Instance.Update();
    }

    protected AnimationFixture()
    {
        Log.AddSink(LogSink);
        CActionMgr.Instance.Init();
        new Node("MgrTick").AddComponent<ManagerTick>();
        // The table needs its "this" entry, because a table without one gets no callback. Each
        // callback appends to the global list, so the order of calls is kept.
        Lua.DoString("""
            calls = {}
            screen = {}
            screen.this = screen
            function screen:enterCall() calls[#calls + 1] = 'enter' end
            function screen:exitCall() calls[#calls + 1] = 'exit' end
            """);
    }

    public virtual void Dispose()
    {
        LogSink.Dispose();
        Lua.Dispose();
    }

    protected LuaTable Screen => Lua.GetGlobal<LuaTable>("screen")!;

    /// <summary>
    /// Lua arrays count from 1, hence the range from 1 to Length. With no callbacks yet the list is
    /// empty.
    /// </summary>
    protected List<string> Calls()
    {
        LuaTable calls = Lua.GetGlobal<LuaTable>("calls")!;
        return Enumerable.Range(1, calls.Length).Select(i => calls.Get<string>(i)!).ToList();
    }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Runtime.Step(Frame);
    }

    /// <summary>An inactive node with the component, so a test can set it up before its first frame.</summary>
    protected CCombinationAnimation NewAnimation(string name = "panel", bool isAuto = false)
    {
        var node = new Node(name);
        CCombinationAnimation anim = node.AddComponent<CCombinationAnimation>();
        // When isAuto is false, nothing plays until the test calls ExecuteAnimation.
        anim.isAuto = isAuto;
        return anim;
    }

    protected static CAnimation Config(EListType listType, params CAnimationItem[] items) => new() { listType = listType, cAnimationItems = items };

    /// <summary>
    /// Without a target the step acts on the component's own node.
    /// </summary>
    protected static CAnimationItem Leaf(EAnimType type, Node? target = null, float time = 0.5f, float delay = 0f, int repeat = 0, Vector3 point = default, float alpha = 0f) =>
        new() { itemType = type, target = target, time = time, delayTime = delay, repeatNum = repeat, targetPoint = point, targetAlpha = alpha };

    /// <summary>
    /// The container always carries a one second delay, so a builder that used it would show an
    /// extra "wait" in Describe. A spawn box gives "seq(spawn(move, scale))" with none.
    /// </summary>
    protected static CAnimationItem Box(EAnimType type, int repeat, params CAnimationItem[] children) =>
        new() { itemType = type, repeatNum = repeat, cAnimationItems = children, delayTime = 1f, time = 1f };

    /// <summary>The shape of an action tree, e.g. "seq(wait, move, repeat(scale, 3))".</summary>
    protected static string Describe(IAction? action) => action switch
    {
        null => "null",
        CSequenceContainer s => "seq(" + string.Join(", ", s.actions.Select(Describe)) + ")",
        CSpawnContainer s => "spawn(" + string.Join(", ", s.actions.Select(Describe)) + ")",
        CRepeatContainer r => $"repeat({Describe(r.action)}, {r.repeatMaxCount})",
        CRepeatForeverContainer r => $"forever({Describe(r.action)})",
        CDelayAction => "wait",
        CMoveAction => "move",
        CScaleAction => "scale",
        CRotateAction => "rotate",
        CAlphaAction => "alpha",
        _ => action.GetType().Name,
    };
}
