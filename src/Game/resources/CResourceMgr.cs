using Engine;

/// <summary>Loads resource bundles (its behaviour arrives with the resources work).</summary>
public class CResourceMgr : CMgrBase
{
    private static CResourceMgr? s_Instance;

    public static CResourceMgr Instance
    {
        get
        {
            if (s_Instance is null || s_Instance.IsDestroyed) s_Instance = CreateNode<CResourceMgr>("CResourceMgr");
            return s_Instance;
        }
    }

    public void Init()
    {
    }
}
