using Engine;

/// <summary>
/// What the attack's scene script tells the player, read off the swimmer and the school: whether
/// the dive is over, how many fish stand ready to attack, how many bite, how many still wait, and
/// whether the leg is torn. Read-only; the swimmer and the fish keep their own state.
/// </summary>
public class AttackProgress : Component
{
    public PlayerControl? player;

    private PlayerControl Player => player ?? throw new InvalidOperationException("AttackProgress has no player");

    /// <summary>The swimmer has dived in and looks round.</summary>
    public bool DiveOver => Player.isLook;

    /// <summary>Fish that have been sent to surround the swimmer (or are past that).</summary>
    public int FishSent => Count(static f => f.curStatus is not (fishStatus.Idel or fishStatus.Await));

    /// <summary>Fish close enough round the swimmer for key 1 to send them in.</summary>
    public int FishReady => Count(f => f.curStatus == fishStatus.SearchEnemy2 && f.InStrikeReach());

    /// <summary>Fish attacking, biting or not yet.</summary>
    public int FishAttacking => Count(static f => f.curStatus is fishStatus.Atk or fishStatus.ViolentAtk);

    /// <summary>Fish with their teeth in the swimmer.</summary>
    public int FishBiting => Count(static f => f.curAtkTarget is not null);

    /// <summary>Fish behind the camera that key Z releases one by one.</summary>
    public int FishWaiting => Count(static f => f.curStatus == fishStatus.Await);

    public int FishCount => Player.fishArr.Count;

    /// <summary>The tear was asked for (key L) and waits for the swimmer's next struggle.</summary>
    public bool TearAsked => Player.isAmputated;

    /// <summary>The leg is off: the school has brought the swimmer down.</summary>
    public bool LegTorn => Player.isLegFall;

    private int Count(Func<fish, bool> which)
    {
        int n = 0;
        List<fish> all = Player.fishArr;
        for (int i = 0; i < all.Count; i++)
        {
            if (which(all[i])) n++;
        }
        return n;
    }
}
