/// <summary>What a monster's Lua table provides to its native component.</summary>
public interface IMosterControl
{
    void onDie();
}
