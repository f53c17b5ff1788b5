using Engine;
using Raylib_cs;
using Num = System.Numerics;
using RlMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// The cards of every far copy of one mesh in one material (<see cref="Impostor"/>), built on the
/// CPU each frame into one vertex stream (<see cref="CardStream"/>) and drawn in one plain draw. A
/// software renderer runs its whole vertex pipeline once per instance of an instanced draw, which
/// for thousands of far fish costs more than the four vertices each of them needs; one stream of
/// all the cards costs only the vertices.
/// </summary>
internal sealed unsafe class ImpostorBatch : IDisposable
{
    private Raylib_cs.Mesh _mesh;
    private int _capacity;
    private readonly CardStream _cards;

    public Impostor Impostor { get; }

    /// <summary>Makes the batch with room for its first cards (as its mesh is first seen, not when a copy first moves off); call inside the 3D pass.</summary>
    public ImpostorBatch(Impostor impostor, Engine.Material material)
    {
        Impostor = impostor;
        Material = material;
        _cards = new CardStream(impostor, SliceWorkers.Shared);
        Grow(0);
    }

    /// <summary>The material the cards are drawn in.</summary>
    public Engine.Material Material { get; }

    public int Count => _cards.Count;

    public void Clear() => _cards.Clear();

    /// <summary>
    /// Adds the card of a copy at a placement (raylib's mirrored space) whose middle lies depth from
    /// the eye; room: the renderers of the frame, which a batch that outgrows its first cards (a
    /// school) makes room for at once, so it does not grow again in play as more of it moves off.
    /// </summary>
    public void Add(in Num.Matrix4x4 world, float depth, int room)
    {
        if (_cards.Count == _capacity) Grow(room);
        _cards.Add(world, depth);
    }

    /// <summary>The drawer's count of draws when this batch last drew.</summary>
    public int Drawn { get; private set; }

    /// <summary>Starts building the cards added since the last clear, facing an eye, on the slice workers; <see cref="Draw"/> takes them.</summary>
    public void Build(Num.Vector3 eye) => _cards.Begin(eye);

    /// <summary>Draws the cards built since the last clear (draw: the drawer's count of draws); call inside the 3D pass.</summary>
    public void Draw(ref RlMaterial material, int draw)
    {
        Drawn = draw;
        int count = _cards.Count;
        if (count == 0) return;
        if (!_cards.IsBuilt) throw new InvalidOperationException("the cards were not built");
        _cards.Finish();
        fixed (Num.Vector3* p = _cards.Positions) Raylib.UpdateMeshBuffer(_mesh, 0, p, count * 4 * sizeof(Num.Vector3), 0);
        fixed (Num.Vector3* n = _cards.Axes) Raylib.UpdateMeshBuffer(_mesh, 2, n, count * 4 * sizeof(Num.Vector3), 0);
        fixed (Num.Vector4* f = _cards.Facing) Raylib.UpdateMeshBuffer(_mesh, 4, f, count * 4 * sizeof(Num.Vector4), 0);
        Raylib_cs.Mesh used = _mesh;
        used.TriangleCount = count * 2;
        used.VertexCount = count * 4;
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
        _cards.Resize(capacity);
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

    public bool IsFull => _cards.Count == MaxCards;

    public void Dispose()
    {
        if (_capacity > 0) Raylib.UnloadMesh(_mesh);
        _capacity = 0;
    }
}
