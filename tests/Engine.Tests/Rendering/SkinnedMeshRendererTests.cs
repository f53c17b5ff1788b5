/*
 * Checks that a skinned mesh follows its bones, stays put in the bind pose and refuses data that
 * does not fit together. Fish builds a fresh scene for each test; a test then turns a bone or
 * swaps an array, and either steps the runtime to refresh DeformedMesh or calls BakeMesh directly
 * to see the error. Deformed vertices are in the node's own space, so they compare directly with
 * those of SharedMesh.
 */
namespace Engine.Tests.Rendering;

public class SkinnedMeshRendererTests
{
    private const float Length = 2f;

    /// <summary>
    /// The node stands away from the origin, so a world offset leaking into the vertices would
    /// show.
    /// </summary>
    private static (Runtime Runtime, Node Fish, SkinnedMeshRenderer Skin) Fish()
    {
        var runtime = new Runtime();
        var fish = new Node("fish") { LocalPosition = new Vector3(3f, 1f, 0f) };
        SkinnedMeshRenderer skin = SkinnedFish.Create(fish, Length);
        return (runtime, fish, skin);
    }

    /// <summary>
    /// The fish lies along z with its tail at the lowest value. The result is an index, which
    /// serves for the bind and the deformed mesh alike.
    /// </summary>
    private static int TailTip(Mesh m) => Array.IndexOf(m.Vertices, m.Vertices.MinBy(v => v.z));
    private static int Nose(Mesh m) => Array.IndexOf(m.Vertices, m.Vertices.MaxBy(v => v.z));

    [Fact]
    public void In_the_bind_pose_the_mesh_is_unchanged_wherever_the_fish_is()
    {
        var (runtime, fish, skin) = Fish();
        fish.LocalRotation = Quaternion.Euler(0f, 70f, 20f);
        fish.LocalScale = new Vector3(2f, 2f, 2f);
        runtime.Step(1f / 60f);
        Mesh deformed = skin.DeformedMesh!;
        for (int i = 0; i < deformed.Vertices.Length; i++)
        {
            Assert.True((deformed.Vertices[i] - skin.SharedMesh!.Vertices[i]).magnitude < 1e-4f, $"vertex {i} moved in the bind pose");
        }
        // Only vertices are deformed; the index array is shared, not copied.
        Assert.Same(skin.SharedMesh!.Indices, deformed.Indices);
    }

    [Fact]
    public void Turning_the_tail_bone_bends_the_tail_and_leaves_the_head()
    {
        var (runtime, _, skin) = Fish();
        Node tail = skin.Bones[1]!;
        tail.LocalRotation = Quaternion.Euler(0f, 40f, 0f);
        runtime.Step(1f / 60f);
        Mesh bind = skin.SharedMesh!, bent = skin.DeformedMesh!;
        // Both indices are taken from the bind mesh, because bending changes which vertex has the
        // lowest z.
        int tip = TailTip(bind), nose = Nose(bind);
        // the fin tip turns round the tail bone's pivot by the full angle
        Vector3 arm = bind.Vertices[tip] - tail.LocalPosition;
        Vector3 expected = tail.LocalPosition + Quaternion.Euler(0f, 40f, 0f) * arm;
        Assert.True((bent.Vertices[tip] - expected).magnitude < 1e-3f, $"tail tip at {bent.Vertices[tip]}, expected {expected}");
        Assert.True(MathF.Abs(bent.Vertices[tip].x) > 0.3f * Length);
        Assert.True((bent.Vertices[nose] - bind.Vertices[nose]).magnitude < 1e-4f, "the nose moved");
        // normals stay unit length
        Assert.All(bent.Normals, n => Assert.InRange(n.magnitude, 0.999f, 1.001f));

        // each frame follows the bone: swinging the other way mirrors the tip
        tail.LocalRotation = Quaternion.Euler(0f, -40f, 0f);
        // Read before the step, as the same mesh object is updated in place.
        int version = bent.Version;
        runtime.Step(1f / 60f);
        Assert.True(bent.Version > version, "the deformed mesh was not marked changed");
        // Opposite angles give opposite x values, so their sum must be near zero.
        Assert.True(MathF.Abs(bent.Vertices[tip].x + expected.x) < 1e-3f);
    }

    [Fact]
    public void Inconsistent_skin_data_is_refused_with_the_node_named()
    {
        var (_, _, skin) = Fish();
        BoneWeight[] good = skin.BoneWeights;
        skin.BoneWeights = good[..^1];
        Assert.Contains("\"fish\"", Assert.Throws<InvalidOperationException>(() => skin.BakeMesh(new Mesh())).Message);
        // A copy takes the bad index, keeping the good array intact for the last case.
        skin.BoneWeights = (BoneWeight[])good.Clone();
        skin.BoneWeights[0].boneIndex0 = 5;
        Assert.Contains("bone 5", Assert.Throws<InvalidOperationException>(() => skin.BakeMesh(new Mesh())).Message);
        // Valid weights go back first, so the bind poses are the only thing left to complain
        // about.
        skin.BoneWeights = good;
        skin.BindPoses = [];
        Assert.Contains("bind poses", Assert.Throws<InvalidOperationException>(() => skin.BakeMesh(new Mesh())).Message);
    }
}
