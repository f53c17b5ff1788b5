using Engine;
using Raylib_cs;
using Num = System.Numerics;
using RlMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// The cards of every far copy of one mesh in one material (<see cref="Impostor"/>), built on the
/// CPU each frame into one vertex stream, nearest first, and drawn in one plain draw. A software renderer runs its
/// whole vertex pipeline once per instance of an instanced draw, which for thousands of far fish
/// costs more than the four vertices each of them needs; one stream of all the cards costs only
/// the vertices. Each vertex carries the card's length axis (normal) and the axis toward the eye
/// with the side the mesh's top is on (tangent), from which the shader turns the baked normals.
/// </summary>
internal sealed unsafe class ImpostorBatch : ISlicedWork, IDisposable
{
    /// <summary>Cards one worker builds at a time.</summary>
    private const int CardsPerSlice = 512;

    private Raylib_cs.Mesh _mesh;
    private int _capacity, _count;
    private Num.Vector3[] _positions = [];
    private Num.Vector3[] _axes = [];
    private Num.Vector4[] _facing = [];
    private Num.Matrix4x4[] _placed = [];
    private float[] _depths = [];
    private int[] _order = [];
    private Num.Vector3 _eye;

    public Impostor Impostor { get; }

    /// <summary>Makes the batch with room for its first cards (as its mesh is first seen, not when a copy first moves off); call inside the 3D pass.</summary>
    public ImpostorBatch(Impostor impostor, Engine.Material material)
    {
        Impostor = impostor;
        Material = material;
        Grow(0);
    }

    /// <summary>The material the cards are drawn in.</summary>
    public Engine.Material Material { get; }

    public int Count => _count;

    public void Clear() => _count = 0;

    /// <summary>
    /// Adds the card of a copy at a placement (raylib's mirrored space) whose middle lies depth from
    /// the eye; room: the renderers of the frame, which a batch that outgrows its first cards (a
    /// school) makes room for at once, so it does not grow again in play as more of it moves off.
    /// </summary>
    public void Add(in Num.Matrix4x4 world, float depth, int room)
    {
        if (_count == _capacity) Grow(room);
        _placed[_count] = world;
        _depths[_count] = depth;
        _order[_count] = _count;
        _count++;
    }

    // The cards nearest the eye first: the depth test then spares the shading of the ones they
    // hide, which in a school seen from inside is most of the cards behind.
    // Each card writes only its own four vertices, so the cards are built on the engine's slice
    // workers: the same stream however the slices fall.
    private void Build(Num.Vector3 eye)
    {
        _depths.AsSpan(0, _count).Sort(_order.AsSpan(0, _count));
        _eye = eye;
        SliceWorkers.Shared.Run(this, _count, CardsPerSlice);
    }

    void ISlicedWork.RunSlice(int start, int end)
    {
        for (int i = start; i < end; i++) Card(i, _placed[_order[i]], _eye);
    }

    // the card of one copy into the stream's place i, turned to face the eye
    private void Card(int i, in Num.Matrix4x4 world, Num.Vector3 eye)
    {
        Engine.Vector3 min = Impostor.Min, max = Impostor.Max;
        float cx = (min.x + max.x) * 0.5f, cy = (min.y + max.y) * 0.5f;
        // raylib's matrices are column-vector with the columns in M11..M41 etc.: the mesh's axes in the world
        var length = new Num.Vector3(world.M13, world.M23, world.M33);
        var up = new Num.Vector3(world.M12, world.M22, world.M32);
        var side = new Num.Vector3(world.M11, world.M21, world.M31);
        Num.Vector3 axisPoint = new Num.Vector3(world.M14, world.M24, world.M34) + side * cx + up * cy;
        float lengthScale = length.Length();
        Num.Vector3 f = lengthScale > 0f ? length / lengthScale : Num.Vector3.UnitZ;
        Num.Vector3 toEye = eye - axisPoint;
        Num.Vector3 e = toEye - Num.Vector3.Dot(toEye, f) * f;
        float eLength = e.Length();
        // seen straight along its length the card has no side to show: take the mesh's own
        e = eLength > 1e-6f ? e / eLength : Num.Vector3.Normalize(side);
        Num.Vector3 b = Num.Vector3.Cross(f, e);
        float s = Num.Vector3.Dot(b, up) < 0f ? -1f : 1f;
        b *= s * up.Length();
        int v = i * 4;
        var facing = new Num.Vector4(e, s);
        for (int k = 0; k < 4; k++)
        {
            float z = k is 0 or 1 ? min.z : max.z, y = k is 0 or 3 ? min.y : max.y;
            _positions[v + k] = axisPoint + length * z + b * (y - cy);
            _axes[v + k] = f;
            _facing[v + k] = facing;
        }
    }

    /// <summary>The drawer's count of draws when this batch last drew.</summary>
    public int Drawn { get; private set; }

    /// <summary>Draws the cards added since the last clear (draw: the drawer's count of draws); call inside the 3D pass.</summary>
    public void Draw(ref RlMaterial material, int draw, Num.Vector3 eye)
    {
        Drawn = draw;
        if (_count == 0) return;
        Build(eye);
        int bytes = _count * 4;
        fixed (Num.Vector3* p = _positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, bytes * sizeof(Num.Vector3), 0);
        fixed (Num.Vector3* n = _axes) Raylib.UpdateMeshBuffer(_mesh, 2, n, bytes * sizeof(Num.Vector3), 0);
        fixed (Num.Vector4* f = _facing) Raylib.UpdateMeshBuffer(_mesh, 4, f, bytes * sizeof(Num.Vector4), 0);
        Raylib_cs.Mesh used = _mesh;
        used.TriangleCount = _count * 2;
        used.VertexCount = _count * 4;
        // the cards are seen from both sides
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Raylib.DrawMesh(used, material, Num.Matrix4x4.Identity);
        Rlgl.EnableBackfaceCulling();
    }

    private void Grow(int room)
    {
        int capacity = Math.Max(Math.Max(256, _capacity * 2), room);
        // 16-bit indices reach 65,536 vertices: a batch holds at most 16,384 cards, the drawer starts another
        capacity = Math.Min(capacity, MaxCards);
        if (capacity <= _capacity) throw new InvalidOperationException("impostor batch is full");
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        Array.Resize(ref _positions, capacity * 4);
        Array.Resize(ref _axes, capacity * 4);
        Array.Resize(ref _facing, capacity * 4);
        Array.Resize(ref _placed, capacity);
        Array.Resize(ref _depths, capacity);
        Array.Resize(ref _order, capacity);
        var mesh = new Raylib_cs.Mesh(capacity * 4, capacity * 2);
        mesh.AllocVertices();
        mesh.AllocTexCoords();
        mesh.AllocNormals();
        mesh.AllocTangents();
        mesh.AllocIndices();
        Span<ushort> idx = mesh.IndicesAs<ushort>();
        Span<Num.Vector2> uvs = mesh.TexCoordsAs<Num.Vector2>();
        for (int q = 0; q < capacity; q++)
        {
            int v = q * 4, i = q * 6;
            // the same corners of the texture on every card (columns along Z, rows up from the bottom)
            for (int k = 0; k < 4; k++) uvs[v + k] = new Num.Vector2(k is 0 or 1 ? 0f : 1f, k is 0 or 3 ? 0f : 1f);
            idx[i] = (ushort)v; idx[i + 1] = (ushort)(v + 1); idx[i + 2] = (ushort)(v + 2);
            // both triangles end on the same corner, the one the shader's flat values come from
            idx[i + 3] = (ushort)(v + 3); idx[i + 4] = (ushort)v; idx[i + 5] = (ushort)(v + 2);
        }
        Raylib.UploadMesh(ref mesh, true);
        _mesh = mesh;
        _capacity = capacity;
    }

    /// <summary>Cards one batch holds (its vertices must be reachable by 16-bit indices).</summary>
    public const int MaxCards = 65536 / 4;

    public bool IsFull => _count == MaxCards;

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
