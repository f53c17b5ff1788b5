namespace Engine;

/// <summary>A flat polygon in its node's local x/y plane; UI elements use it to narrow their touch area.</summary>
public sealed class PolygonCollider2D : Component
{
    /// <summary>Corners in order, in the node's local coordinates; the last joins back to the first.</summary>
    public Vector2[] Points = [];
}
