/*
 * Copies vectors and quaternions component by component between engine and Jitter types, without
 * changing axes or scale, and shifts shapes off their node's origin.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between engine and Jitter value types.</summary>
internal static class PhysicsConvert
{
    public static JVector ToJ(Vector3 v) => new(v.x, v.y, v.z);
    public static Vector3 ToE(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.x, q.y, q.z, q.w);
    public static Quaternion ToE(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// A zero offset returns the shape itself, unwrapped.
    /// </summary>
    public static RigidBodyShape Offset(RigidBodyShape shape, Vector3 offset) =>
        offset == Vector3.zero ? shape : new TransformedShape(shape, ToJ(offset));
}
