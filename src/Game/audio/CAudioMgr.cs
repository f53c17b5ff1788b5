using Engine;

/// <summary>Plays music and sounds (its behaviour arrives with the audio work).</summary>
public class CAudioMgr : CMgrBase
{
    private static CAudioMgr? m_Instance;

    public static CAudioMgr Instance
    {
        get
        {
            if (m_Instance is null || m_Instance.IsDestroyed) m_Instance = CreateNode<CAudioMgr>("CAudioMgr");
            return m_Instance;
        }
    }

    public void Init()
    {
    }
}
