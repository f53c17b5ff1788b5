/*
 * Drops bodies onto mesh colliders and casts rays at them, to check contact with plain triangles,
 * with convex hulls and with a mesh edited after it was assigned. Each test makes its Runtime
 * before any node, builds the floor, and has Falling add a Rigidbody to the shape under test. Run
 * then steps fixed ticks of Dt, after which heights are read from the nodes with a tolerance of
 * 0.1 for a settled body.
 */
namespace Engine.Tests.Physics;

public sealed class MeshColliderTests
{
    private const float Dt = 0.02f;

    private static Node MeshFloor(bool convex)
    {
        var floor = new Node("floor");
        MeshCollider c = floor.AddComponent<MeshCollider>();
        c.SharedMesh = MeshShapes.Plane(10f);
        c.Convex = convex;
        return floor;
    }

    /// <summary>
    /// Places the node before adding the Rigidbody, so the body starts out at the given point. The
    /// collider must already be on its node.
    /// </summary>
    private static Node Falling(Collider shape, Vector3 from)
    {
        shape.Node.LocalPosition = from;
        shape.Node.AddComponent<Rigidbody>();
        return shape.Node;
    }

    private static void Run(Runtime runtime, float seconds)
    {
        // Three seconds is about 150 ticks; summing floats may shift that by one, which a body at
        // rest does not show.
        for (float t = 0f; t < seconds; t += Dt) runtime.Step(Dt);
    }

    [Theory]
    [InlineData(false)] // the plane's own triangles
    [InlineData(true)]  // its hull: a flat box of no height
    public void A_ball_dropped_on_a_mesh_floor_comes_to_rest_on_it(bool convex)
    {
        var runtime = new Runtime();
        MeshFloor(convex);
        var ball = new Node("ball");
        SphereCollider sphere = ball.AddComponent<SphereCollider>();
        sphere.Radius = 0.5f;
        Falling(sphere, new Vector3(0.3f, 2f, -0.2f));
        Run(runtime, 3f);
        // The floor is at y = 0, so a ball of radius 0.5 rests with its centre near 0.5.
        Assert.InRange(ball.Position.y, 0.4f, 0.6f);
    }

    [Fact]
    public void A_convex_mesh_body_falls_and_rests_on_its_hull()
    {
        var runtime = new Runtime();
        // A box 1 high centred at -0.5 has its top at y = 0.
        var floor = new Node("floor") { LocalPosition = new Vector3(0f, -0.5f, 0f) };
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var crate = new Node("crate");
        MeshCollider hull = crate.AddComponent<MeshCollider>();
        hull.SharedMesh = MeshShapes.Box(new Vector3(1f, 2f, 1f));
        hull.Convex = true;
        Falling(hull, new Vector3(0f, 3f, 0f));
        Run(runtime, 3f);
        Assert.InRange(crate.Position.y, 0.9f, 1.1f); // half its height above the floor
    }

    [Fact]
    public void Rays_hit_the_triangles_and_follow_a_changed_mesh()
    {
        var runtime = new Runtime();
        Node floor = MeshFloor(convex: false);
        MeshCollider c = floor.GetComponent<MeshCollider>()!;
        runtime.Step(Dt);
        Assert.True(Engine.Physics.Raycast(new Vector3(1.3f, 5f, -0.7f), Vector3.down, out RaycastHit hit));
        Assert.Same(c, hit.Collider);
        Assert.InRange(hit.Point.y, -0.01f, 0.01f);
        Assert.False(Engine.Physics.Raycast(new Vector3(1.3f, -5f, -0.7f), Vector3.up), "a triangle is met from its front side only");
        // x = 6 lies past 5, half of the 10 passed to Plane.
        Assert.False(Engine.Physics.Raycast(new Vector3(6f, 5f, 0f), Vector3.down), "beyond the plane's edge");

        // lifting the mesh's vertices rebuilds the shape at the next tick
        Mesh mesh = c.SharedMesh!;
        for (int i = 0; i < mesh.Vertices.Length; i++) mesh.Vertices[i] += Vector3.up;
        // The vertices were edited in place, so the array reference is unchanged and MarkChanged
        // has to announce the edit before the tick.
        mesh.MarkChanged();
        runtime.Step(Dt);
        Assert.True(Engine.Physics.Raycast(new Vector3(1.3f, 5f, -0.7f), Vector3.down, out hit));
        Assert.InRange(hit.Point.y, 0.99f, 1.01f);
    }

    [Fact]
    public void Triangles_on_a_body_physics_moves_are_taken_as_convex_with_a_warning_and_bad_indices_give_no_shape()
    {
        using var sink = Log.Capture();
        var runtime = new Runtime();
        var floor = new Node("floor") { LocalPosition = new Vector3(0f, -0.5f, 0f) };
        floor.AddComponent<BoxCollider>().Size = new Vector3(10f, 1f, 10f);
        var rock = new Node("rock");
        MeshCollider shape = rock.AddComponent<MeshCollider>();
        // Convex is left unset on purpose: the Rigidbody added next is what calls for the fallback
        // and its warning.
        shape.SharedMesh = MeshShapes.Sphere(0.5f, 12, 8);
        Falling(shape, new Vector3(0f, 2f, 0f));
        Run(runtime, 3f);
        Assert.InRange(rock.Position.y, 0.4f, 0.6f);
        Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("\"rock\"") && m.Contains("convex"));

        var broken = new Node("broken");
        MeshCollider bad = broken.AddComponent<MeshCollider>();
        // Index 7 is out of range, as three vertices allow only 0 to 2.
        bad.SharedMesh = new Mesh { Vertices = [Vector3.zero, Vector3.right, Vector3.up], Indices = [0, 1, 7] };
        runtime.Step(Dt);
        Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("\"broken\""));
        // A hit on another collider is allowed; only the broken one must not be returned.
        Assert.False(Engine.Physics.Raycast(new Vector3(0.2f, 0.2f, -5f), Vector3.forward, out RaycastHit hit) && hit.Collider == bad);
    }
}
