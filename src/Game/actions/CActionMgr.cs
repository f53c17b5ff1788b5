/// <summary>Runs action trees every frame (its behaviour arrives with the action system).</summary>
public class CActionMgr
{
    private static CActionMgr? s_Instance;

    public static CActionMgr Instance => s_Instance ??= new CActionMgr();

    public void Init()
    {
    }

    public void Update()
    {
    }
}
