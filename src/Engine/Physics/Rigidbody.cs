namespace Engine;

/// <summary>How <see cref="Rigidbody.AddForce"/> treats its argument.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics tick (mass counts).</summary>
    Force,
    /// <summary>An acceleration applied over the next physics tick (mass ignored).</summary>
    Acceleration,
    /// <summary>An instant change of momentum (mass counts).</summary>
    Impulse,
    /// <summary>An instant change of velocity (mass ignored).</summary>
    VelocityChange,
}

/// <summary>
/// A body moved by the physics step: velocity, gravity and kinematic switches. Its node's
/// placement and the body are kept in step at every physics tick. A kinematic body follows
/// its node (code moves it); a dynamic one moves the node. The colliders on the same node
/// are its shapes.
/// </summary>
public sealed class Rigidbody : Component
{
    public float Mass = 1f;
    public bool UseGravity = true;
    public bool IsKinematic;

    /// <summary>Linear slow-down per second (0 keeps a free body's speed).</summary>
    public float Drag;

    /// <summary>Angular slow-down per second.</summary>
    public float AngularDrag = 0.05f;

    /// <summary>World velocity in units per second.</summary>
    public Vector3 Velocity;

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 AngularVelocity;

    internal PhysicsBody? Body;
    // A body without colliders has had its first tick (the world's bodies wait one too).
    internal bool Joined;
    internal Vector3 PendingVelocityChange;
    internal Vector3 PendingAcceleration;
    internal bool HasMoveTarget;
    internal Vector3 MoveTargetPosition;
    internal Quaternion MoveTargetRotation;

    /// <summary>Adds to the body's motion at the next physics tick.</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        float inverseMass = Mass > 1e-6f ? 1f / Mass : 0f;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force * inverseMass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force * inverseMass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
        }
    }

    /// <summary>Moves the body to a world position at the next physics tick (kinematic bodies sweep there).</summary>
    public void MovePosition(Vector3 position)
    {
        if (!HasMoveTarget) MoveTargetRotation = Node.Rotation;
        MoveTargetPosition = position;
        HasMoveTarget = true;
    }

    /// <summary>Turns the body to a world rotation at the next physics tick.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (!HasMoveTarget) MoveTargetPosition = Node.Position;
        MoveTargetRotation = rotation;
        HasMoveTarget = true;
    }

    protected internal override void OnEnable() => Runtime.GetSystem<PhysicsSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.FindSystem<PhysicsSystem>()?.Remove(this);
}
