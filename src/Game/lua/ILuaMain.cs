/// <summary>The script's main table: started once, then ticked with the engine.</summary>
public interface ILuaMain
{
    void init();
    void onUpdate();
    void onFixedUpdate();
    void onLateUpdate();
    void onCoUpdate();
}
