using Engine;

/// <summary>On a monster's model node: passes the clip's death event to the monster component.</summary>
public class CMonsterAnimatorEvent : Component
{
    public CMonsterComponent? monster;

    public void OnDie()
    {
        if (monster is null || monster.IsDestroyed) return;
        monster.OnDie();
    }
}
