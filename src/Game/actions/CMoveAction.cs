/*
 * Supplies the local-position tween that CTweenAction starts and tracks: Allocate stores the end
 * point on a pooled instance, and StartTween reads it on the first tick.
 */
using Engine;

/// <summary>Moves a node's local position to a point.</summary>
public class CMoveAction : CTweenAction<CMoveAction>
{
    private Vector3 m_Vector3;
    private Tween m_Move;

    protected override Tween Handle { get => m_Move; set => m_Move = value; }

    public static CMoveAction Allocate(Node? go, Vector3 point, float time)
    {
        CMoveAction action = Take(go, time);
        action.m_Vector3 = point;
        return action;
    }

    protected override Tween StartTween(Node target) => Tweens.LocalMove(target, m_Vector3, m_Time);
}
