using Engine;

/// <summary>Turns a node's world rotation to Euler angles in degrees, the short way.</summary>
public class CRotateAction : CTweenAction<CRotateAction>
{
    private Vector3 m_Vector2;
    private Tween m_Rotate;

    protected override Tween Handle { get => m_Rotate; set => m_Rotate = value; }

    public static CRotateAction Allocate(Node? go, Vector3 point, float time)
    {
        CRotateAction action = Take(go, time);
        action.m_Vector2 = point;
        return action;
    }

    protected override Tween StartTween(Node target) => Tweens.Rotate(target, m_Vector2, m_Time, RotateMode.Fast);
}
