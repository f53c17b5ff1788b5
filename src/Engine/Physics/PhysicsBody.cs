namespace Engine;

/// <summary>
/// One Jitter body and the node it stands for: a <see cref="Rigidbody"/>'s body, or the fixed
/// body of a collider that has none.
/// </summary>
internal sealed class PhysicsBody
{
    public PhysicsBody(int id, Jitter2.Dynamics.RigidBody body, Node node, Rigidbody? rigidbody)
    {
        Id = id;
        Body = body;
        Node = node;
        Rigidbody = rigidbody;
    }

    public int Id { get; }
    public Jitter2.Dynamics.RigidBody Body { get; }
    public Node Node { get; }
    public Rigidbody? Rigidbody { get; }
    public List<Collider> Colliders { get; } = [];

    /// <summary>Node pose the body was last matched with; a different pose means code moved the node.</summary>
    public Vector3 SyncedPosition;
    public Quaternion SyncedRotation = Quaternion.identity;
    public bool NeedsMassUpdate = true;

    public Collider? FirstCollider => Colliders.Count > 0 ? Colliders[0] : null;
}
