/// <summary>States of an attacking fish.</summary>
public enum fishStatus
{
    Idel = 1,
    SearchEnemy = 2,
    ReadyAtk = 3,
    Atk = 4,
    ViolentAtk = 5,
    SearchEnemy2 = 6,
    Await = 7,
    HitOut = 8,
}
