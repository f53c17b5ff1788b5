using Engine;

/// <summary>On a fish unit's model node: passes the clip's attack-effect event to the unit component.</summary>
public class CFishAnimatorEvent : Component
{
    public CUnitComponent? unit;

    public void OnAttackEffect()
    {
        if (unit is null || unit.IsDestroyed) return;
        unit.OnAttackEffect();
    }
}
