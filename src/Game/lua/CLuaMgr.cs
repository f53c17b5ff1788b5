using Engine;

/// <summary>The Lua host (its behaviour arrives with the script runtime).</summary>
public class CLuaMgr : CMgrBase
{
    private static CLuaMgr? s_Instance;

    public static CLuaMgr Instance
    {
        get
        {
            if (s_Instance is null || s_Instance.IsDestroyed) s_Instance = CreateNode<CLuaMgr>("CLuaManager");
            return s_Instance;
        }
    }

    public void Init()
    {
    }
}
