using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// A collision shape made from a mesh: convex (the hull of its vertices, fit for moving bodies) or
/// the mesh's own triangles (fixed and kinematic shapes only, as a triangle has no volume to weigh:
/// on a body that physics moves it is taken as convex, with a warning). Rays meet a triangle from
/// its front side only, the side its winding faces.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? SharedMesh;

    public bool Convex;

    // a changed mesh (MarkChanged) or another mesh rebuilds the shape
    internal override ShapeKey Key => new(4, Convex ? 1f : 0f, SharedMesh?.Version ?? -1, 0f, Center, SharedMesh);

    internal override RigidBodyShape CreateShape(Vector3 scale) => new PointCloudShape(WithVolume(Points(scale)));

    internal override void CreateShapes(Vector3 scale, bool dynamicBody, List<RigidBodyShape> into)
    {
        Mesh? mesh = SharedMesh;
        if (mesh is null || mesh.Vertices.Length == 0) return;
        if (Convex || dynamicBody)
        {
            if (!Convex) Log.Warning($"mesh collider on \"{Node.Name}\" moves with a dynamic rigidbody: its mesh is taken as convex");
            into.Add(CreateShape(scale));
            return;
        }
        if (mesh.Indices.Length < 3) return;
        if (mesh.Indices.Length % 3 != 0 || mesh.Indices.Any(i => (uint)i >= (uint)mesh.Vertices.Length))
        {
            Log.Error($"mesh collider on \"{Node.Name}\": the mesh's indices do not make whole triangles of its vertices");
            return;
        }
        var triangles = new TriangleMesh(Points(scale), mesh.Indices, ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(triangles));
    }

    private const float FlatThickness = 0.01f;

    // a flat mesh (a plane, a quad) has a hull of no volume, which the engine cannot weigh or
    // collide: it is given a thin thickness along each axis it does not extend in
    private static JVector[] WithVolume(JVector[] points)
    {
        JVector lo = points[0], hi = points[0];
        foreach (JVector p in points)
        {
            lo = JVector.Min(lo, p);
            hi = JVector.Max(hi, p);
        }
        JVector extent = hi - lo;
        var pad = new List<JVector>(points);
        for (int axis = 0; axis < 3; axis++)
        {
            if (extent[axis] >= FlatThickness) continue;
            var offset = JVector.Zero;
            offset[axis] = FlatThickness / 2f;
            int n = pad.Count;
            for (int i = 0; i < n; i++)
            {
                pad.Add(pad[i] + offset);
                pad[i] -= offset;
            }
        }
        return pad.Count == points.Length ? points : [.. pad];
    }

    private JVector[] Points(Vector3 scale)
    {
        Vector3[] vertices = SharedMesh!.Vertices;
        var points = new JVector[vertices.Length];
        for (int i = 0; i < vertices.Length; i++) points[i] = PhysicsConvert.ToJ(Vector3.Scale(vertices[i] + Center, scale));
        return points;
    }
}
