using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape on a node. With a <see cref="Rigidbody"/> on the same node it moves with
/// that body; without one it is a fixed shape that follows its node when code moves it.
/// A trigger reports overlaps instead of pushing bodies apart.
/// </summary>
public abstract class Collider : Component
{
    public bool IsTrigger;

    /// <summary>Offset of the shape from the node, in the node's local space.</summary>
    public Vector3 Center;

    // Physics bookkeeping, owned by PhysicsSystem.
    internal int Id;
    internal PhysicsBody? Body;
    internal readonly List<RigidBodyShape> Shapes = [];
    internal bool Built, BuiltDynamic;
    internal Vector3 BuiltScale;
    internal ShapeKey BuiltKey;

    /// <summary>The rigid body this collider moves with, if any.</summary>
    public Rigidbody? AttachedRigidbody => Body?.Rigidbody;

    protected internal override void OnEnable() => Runtime.GetSystem<PhysicsSystem>().Add(this);
    protected internal override void OnDisable() => Runtime.FindSystem<PhysicsSystem>()?.Remove(this);

    /// <summary>What the shape is built from; a change rebuilds it at the next physics tick.</summary>
    internal abstract ShapeKey Key { get; }

    /// <summary>The shape in node space, scaled by the node's world scale.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 scale);

    /// <summary>The shapes the collider is made of (one for all but triangle meshes); a dynamic body needs shapes with volume.</summary>
    internal virtual void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into) => into.Add(CreateShape(scale));

    internal static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>Shape parameters compared between ticks (kind, up to three numbers, the centre and a source object such as a mesh).</summary>
internal readonly record struct ShapeKey(int Kind, float A, float B, float C, Vector3 Center, object? Source = null);

public sealed class BoxCollider : Collider
{
    /// <summary>Full extents in the node's local space.</summary>
    public Vector3 Size = Vector3.one;

    internal override ShapeKey Key => new(1, Size.x, Size.y, Size.z, Center);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        var box = new BoxShape(Positive(Size.x * scale.x), Positive(Size.y * scale.y), Positive(Size.z * scale.z));
        return PhysicsConvert.Offset(box, Vector3.Scale(Center, scale));
    }
}

public sealed class SphereCollider : Collider
{
    public float Radius = 0.5f;

    internal override ShapeKey Key => new(2, Radius, 0f, 0f, Center);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.x), MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)));
        return PhysicsConvert.Offset(new SphereShape(Positive(Radius * s)), Vector3.Scale(Center, scale));
    }
}

public enum CapsuleDirection { X = 0, Y = 1, Z = 2 }

public sealed class CapsuleCollider : Collider
{
    public float Radius = 0.5f;

    /// <summary>End to end, caps included.</summary>
    public float Height = 2f;

    public CapsuleDirection Direction = CapsuleDirection.Y;

    internal override ShapeKey Key => new(3, Radius, Height, (float)Direction, Center);

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        float along = MathF.Abs(Direction switch { CapsuleDirection.X => scale.x, CapsuleDirection.Z => scale.z, _ => scale.y });
        float across = Direction switch
        {
            CapsuleDirection.X => MathF.Max(MathF.Abs(scale.y), MathF.Abs(scale.z)),
            CapsuleDirection.Z => MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.y)),
            _ => MathF.Max(MathF.Abs(scale.x), MathF.Abs(scale.z)),
        };
        float radius = Positive(Radius * across);
        float cylinder = MathF.Max(0f, Height * along - 2f * radius);
        var capsule = new CapsuleShape(radius, cylinder);
        // Jitter's capsule lies along Y; turn it onto the chosen axis.
        JMatrix turn = Direction switch
        {
            CapsuleDirection.X => JMatrix.CreateRotationZ(MathF.PI / 2f),
            CapsuleDirection.Z => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        Vector3 c = Vector3.Scale(Center, scale);
        return Direction == CapsuleDirection.Y && c == Vector3.zero
            ? capsule
            : new TransformedShape(capsule, PhysicsConvert.ToJ(c), turn);
    }
}
