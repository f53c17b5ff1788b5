using Engine;

/// <summary>The event bus (its behaviour arrives with the events work).</summary>
public class CEventMgr : CMgrBase
{
    private static CEventMgr? s_Instance;

    public static CEventMgr Instance
    {
        get
        {
            if (s_Instance is null || s_Instance.IsDestroyed) s_Instance = CreateNode<CEventMgr>("CEventMgr");
            return s_Instance;
        }
    }

    public void Init()
    {
    }
}
