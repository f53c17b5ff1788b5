using Engine;
using Script;

/// <summary>Connects a fish unit to its Lua table: passes trigger contacts and the attack-effect event on.</summary>
public class CUnitComponent : Component
{
    public LuaTable? luaTable;
    // Kept for scripts that set them; the component itself calls through m_FishControl only.
    public LuaEnv? luaEnv;
    private IFishControl? m_FishControl;
    public LuaFunction? triggerEnterFunc;
    public LuaFunction? triggerStayFunc;
    public LuaFunction? triggerExitFunc;
    public LuaFunction? collisionEnterFunc;
    public LuaFunction? collisionStayFunc;
    public LuaFunction? collisionExitFunc;
    public LuaFunction? controllerColliderHitFunc;

    /// <summary>Binds the unit to the table under the key "this" of lt; a second call rebinds.</summary>
    public void Init(LuaTable lt)
    {
        luaTable = lt;
        m_FishControl = lt.Get<IFishControl>("this");
    }

    public void OnAttackEffect() => m_FishControl?.onAttackEffect();

    protected override void OnTriggerEnter(Collider other) => m_FishControl?.OnTriggerEnter(other);

    protected override void OnTriggerStay(Collider other) => m_FishControl?.OnTriggerStay(other);
}
