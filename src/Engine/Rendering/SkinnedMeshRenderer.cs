namespace Engine;

/// <summary>How much each of up to four bones moves one vertex; the weights sum to 1.</summary>
public struct BoneWeight
{
    public int boneIndex0, boneIndex1, boneIndex2, boneIndex3;
    public float weight0, weight1, weight2, weight3;
}

/// <summary>
/// Draws a mesh deformed by bones: each vertex follows the bones it is weighted to, as they have
/// moved since the bind pose. The deformed mesh (in this node's space) is rebuilt after the
/// frame's late updates; the renderer draws it at this node's placement.
/// </summary>
public sealed class SkinnedMeshRenderer : Component
{
    /// <summary>The mesh in its bind pose, in this node's space.</summary>
    public Mesh? SharedMesh;

    public Material? SharedMaterial;

    /// <summary>The bones the weights index.</summary>
    public Node?[] Bones = [];

    /// <summary>Per bone: from this node's space to the bone's space at bind time (<see cref="CaptureBindPose"/> sets them).</summary>
    public Matrix4x4[] BindPoses = [];

    /// <summary>Per vertex of the shared mesh.</summary>
    public BoneWeight[] BoneWeights = [];

    [NonSerialized] private Mesh? _deformed;
    [NonSerialized] private Matrix4x4[] _skin = [];

    /// <summary>The mesh as last deformed (null before the first frame or without a shared mesh).</summary>
    public Mesh? DeformedMesh => _deformed;

    /// <summary>Takes the bones' present placement as the bind pose: the mesh is undeformed there.</summary>
    public void CaptureBindPose()
    {
        BindPoses = new Matrix4x4[Bones.Length];
        Matrix4x4 toWorld = Node.LocalToWorld;
        for (int i = 0; i < Bones.Length; i++)
            BindPoses[i] = Bones[i] is { } bone ? bone.LocalToWorld.inverse * toWorld : Matrix4x4.identity;
    }

    protected internal override void LateUpdate()
    {
        if (SharedMesh is null) return;
        _deformed ??= new Mesh();
        BakeMesh(_deformed);
    }

    /// <summary>Writes the mesh as the bones have it now into the target (its arrays are reused when the sizes fit).</summary>
    public void BakeMesh(Mesh target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Mesh source = SharedMesh ?? throw new InvalidOperationException($"skinned mesh renderer on \"{Node.Name}\" has no mesh");
        int n = source.Vertices.Length;
        if (BoneWeights.Length != n)
            throw new InvalidOperationException($"skinned mesh renderer on \"{Node.Name}\" has {BoneWeights.Length} bone weights for {n} vertices");
        if (BindPoses.Length != Bones.Length)
            throw new InvalidOperationException($"skinned mesh renderer on \"{Node.Name}\" has {BindPoses.Length} bind poses for {Bones.Length} bones");

        // bind space -> bone now -> this node's space
        if (_skin.Length != Bones.Length) _skin = new Matrix4x4[Bones.Length];
        Matrix4x4 fromWorld = Node.LocalToWorld.inverse;
        for (int i = 0; i < Bones.Length; i++)
            _skin[i] = Bones[i] is { IsDestroyed: false } bone ? fromWorld * bone.LocalToWorld * BindPoses[i] : Matrix4x4.identity;

        if (target.Vertices.Length != n) target.Vertices = new Vector3[n];
        bool normals = source.Normals.Length == n;
        if (normals && target.Normals.Length != n) target.Normals = new Vector3[n];
        for (int v = 0; v < n; v++)
        {
            BoneWeight w = BoneWeights[v];
            Vector3 p = source.Vertices[v], pos = Vector3.zero, nrm = Vector3.zero;
            Accumulate(w.boneIndex0, w.weight0, p, normals ? source.Normals[v] : default, ref pos, ref nrm);
            Accumulate(w.boneIndex1, w.weight1, p, normals ? source.Normals[v] : default, ref pos, ref nrm);
            Accumulate(w.boneIndex2, w.weight2, p, normals ? source.Normals[v] : default, ref pos, ref nrm);
            Accumulate(w.boneIndex3, w.weight3, p, normals ? source.Normals[v] : default, ref pos, ref nrm);
            target.Vertices[v] = pos;
            if (normals) target.Normals[v] = nrm.normalized;
        }
        if (!normals) target.Normals = [];
        target.Uvs = source.Uvs;
        target.Colors = source.Colors;
        target.Indices = source.Indices;
        target.MarkChanged();
    }

    private void Accumulate(int bone, float weight, Vector3 p, Vector3 normal, ref Vector3 pos, ref Vector3 nrm)
    {
        if (weight == 0f) return;
        if ((uint)bone >= (uint)_skin.Length)
            throw new InvalidOperationException($"skinned mesh renderer on \"{Node.Name}\": a weight names bone {bone} of {_skin.Length}");
        ref readonly Matrix4x4 m = ref _skin[bone];
        pos += m.MultiplyPoint(p) * weight;
        nrm += m.MultiplyVector(normal) * weight;
    }
}
