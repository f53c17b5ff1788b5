using Engine;

/// <summary>What a fish unit's Lua table provides to its native component (the trigger callbacks keep their engine names).</summary>
public interface IFishControl
{
    void OnTriggerEnter(Collider other);
    void OnTriggerStay(Collider other);
    /// <summary>Part of the table's contract; the unit component never passes collisions on.</summary>
    void OnCollisionEnter(Collider other);
    void onAttackEffect();
}
