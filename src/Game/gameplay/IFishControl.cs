/// <summary>What a fish unit's Lua table provides to its native component.</summary>
public interface IFishControl
{
    void onAttackEffect();
}
