using Engine;

/// <summary>The boot component: fixes the frame rate, starts the managers in order and ticks the action manager.</summary>
public class CMain : Component
{
    private static readonly ScopeLocal<CMain?> s_Instance = new(static () => null);

    public static CMain? Instance { get => s_Instance.Value; set => s_Instance.Value = value; }

    private bool m_IsInitFramework;

    public bool IsInitFramework => m_IsInitFramework;

    protected override void Awake()
    {
        Application.TargetFrameRate = CAppConst.GAME_FRAME;
        Instance = this;
        TryStartFramework();
    }

    // a start that fails shows why, with a retry, rather than leaving the window blank
    private void TryStartFramework()
    {
        try { StartFramework(); }
        catch (Exception e)
        {
            Log.Exception(e, $"{this} Awake");
            CStartupFailure.Show(e is Script.LuaException lua ? lua.LuaMessage : e.Message, TryStartFramework);
        }
    }

    protected override void Update()
    {
        CActionMgr.Instance.Update();
    }

    /// <summary>Starts every manager again, a fresh script environment included.</summary>
    public void Init() => StartFramework();

    private void StartFramework()
    {
        StartupTrace.Mark("boot node active");
        CActionMgr.Instance.Init();
        CEventMgr.Instance.Init();
        CResourceMgr.Instance.Init();
        CAudioMgr.Instance.Init();
        StartupTrace.Mark("managers before the Lua host started");
        CLuaMgr.Instance.Init();
        StartupTrace.Mark("Lua host started");
        m_IsInitFramework = true;
    }

#pragma warning disable IDE0051 // the boot's known layout keeps its empty game-start step
    private void StartGame() { }
#pragma warning restore IDE0051
}
