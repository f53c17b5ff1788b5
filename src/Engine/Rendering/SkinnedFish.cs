namespace Engine;

/// <summary>The fish mesh skinned to a body bone and a tail bone, so turning the tail bone bends the tail.</summary>
public static class SkinnedFish
{
    /// <summary>
    /// Puts the fish (<see cref="MeshShapes.Fish"/>, along +Z) on the node with bones "spine" (at the
    /// node) and "tail" (under the spine, a little behind the middle); a vertex follows the tail the
    /// more the further back it lies, the fin wholly.
    /// </summary>
    public static SkinnedMeshRenderer Create(Node node, float length = 1f, Material? material = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var spine = new Node("spine", node);
        var tail = new Node("tail", spine) { LocalPosition = new Vector3(0f, 0f, -0.1f * length) };
        Mesh mesh = MeshShapes.Fish(length);
        var weights = new BoneWeight[mesh.Vertices.Length];
        for (int i = 0; i < weights.Length; i++)
        {
            float t = Mathf.Clamp01((-0.05f * length - mesh.Vertices[i].z) / (0.4f * length));
            t = t * t * (3f - 2f * t);
            weights[i] = new BoneWeight { boneIndex0 = 0, weight0 = 1f - t, boneIndex1 = 1, weight1 = t };
        }
        SkinnedMeshRenderer r = node.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = mesh;
        r.SharedMaterial = material;
        r.Bones = [spine, tail];
        r.BoneWeights = weights;
        r.CaptureBindPose();
        return r;
    }
}
