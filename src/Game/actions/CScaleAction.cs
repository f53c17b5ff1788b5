/*
 * Supplies the local-scale tween that CTweenAction starts on the first tick and follows through
 * Handle; after a Reset, the next tick starts another towards the same stored value.
 */
using Engine;

/// <summary>Scales a node's local scale to a value.</summary>
public class CScaleAction : CTweenAction<CScaleAction>
{
    private Vector3 m_Vector3;
    private Tween m_Scale;

    protected override Tween Handle { get => m_Scale; set => m_Scale = value; }

    public static CScaleAction Allocate(Node? go, Vector3 point, float time)
    {
        CScaleAction action = Take(go, time);
        action.m_Vector3 = point;
        return action;
    }

    protected override Tween StartTween(Node target) => Tweens.Scale(target, m_Vector3, m_Time);
}
