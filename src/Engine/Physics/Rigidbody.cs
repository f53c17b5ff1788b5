namespace Engine;

/// <summary>
/// A body moved by the physics step: velocity, gravity and kinematic switches. Its node's
/// placement and the body are kept in step at every physics tick.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic;

    /// <summary>Linear slow-down per second (0 keeps a free body's speed).</summary>
    public float Drag;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;
    public Vector3 AngularVelocity;
}
