using System.Runtime.InteropServices;
using Engine;
using Raylib_cs;
using EngineCamera = Engine.Camera;
using EngineColor = Engine.Color;
using EngineMaterial = Engine.Material;
using EngineMesh = Engine.Mesh;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlMaterial = Raylib_cs.Material;

namespace Desktop.Rendering;

/// <summary>
/// Draws the meshes a camera sees through the water shader. Many copies of one mesh in one
/// opaque material (a school of fish) go in a single instanced draw, and the detail follows the
/// size on screen: a mesh that is small there is drawn from its coarse copy, one smaller still
/// (an untextured opaque mesh) as its impostor, a card facing the eye, all the cards of a mesh in
/// one material in one vertex stream. A software renderer pays for every draw, every instance,
/// every vertex and every triangle, however few pixels they cover.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>Copies of a mesh from which one instanced draw beats single draws.</summary>
    private const int BatchFrom = 8;

    /// <summary>A mesh whose radius is below this share of half the view's height is drawn coarse.</summary>
    private const float SmallOnScreen = 0.2f;

    /// <summary>An untextured opaque mesh whose radius is below this share of half the view's height is drawn as its impostor.</summary>
    private const float FarOnScreen = 0.1f;

    /// <summary>Grid cells across a mesh's longest side for its coarse copy.</summary>
    private const int CoarseCells = 6;

    private static readonly EngineMaterial DefaultMaterial = new(new EngineColor(0.8f, 0.8f, 0.8f));

    private readonly GpuCache _cache;
    private RlMaterial _single, _instanced, _impostor;
    private readonly Dictionary<(EngineMesh Mesh, EngineMaterial Material), List<Num.Matrix4x4>> _groups = [];
    private readonly Dictionary<(Impostor Impostor, EngineMaterial Material), ImpostorBatch> _far = [];
    private readonly Stack<List<Num.Matrix4x4>> _spare = new();
    // the meshes and materials of the renderers, active or not: lists for all their groups (each full and coarse) are made ahead
    private readonly HashSet<(EngineMesh Mesh, EngineMaterial Material)> _pairs = [];
    private readonly List<(EngineMesh Mesh, EngineMaterial Material, Num.Matrix4x4 World)> _seeThrough = [];
    private readonly Dictionary<EngineMesh, MeshDetail> _sizes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
    private float[] _depths = [];
    private readonly List<(Impostor, EngineMaterial)> _staleBatches = [];
    private int _draws;
    private int _drawCalls;

    /// <summary>Draws after which a mesh not drawn since is forgotten (the scene that had it was left).</summary>
    private const int ForgetAfter = 600;

    public MeshDrawer(GpuCache cache, WaterShader shader)
    {
        _cache = cache;
        _single = Raylib.LoadMaterialDefault();
        _single.Shader = shader.Program;
        _instanced = Raylib.LoadMaterialDefault();
        _instanced.Shader = shader.InstancedProgram;
        _impostor = Raylib.LoadMaterialDefault();
        _impostor.Shader = shader.ImpostorProgram;
    }

    /// <summary>What the drawer knows of a mesh: the sphere round it and the stand-ins made for it so far.</summary>
    private sealed class MeshDetail(EngineMesh mesh, Num.Vector3 centre, float radius, int version)
    {
        public readonly EngineMesh Mesh = mesh;
        /// <summary>The middle of the mesh's bounds, in its own space.</summary>
        public readonly Num.Vector3 Centre = centre;
        public readonly float Radius = radius;
        public readonly int Version = version;
        public EngineMesh? Coarse { get; init; }
        public Impostor? Impostor { get; init; }
        public int Seen;
    }

    /// <summary>Draws the opaque active renderers on the camera's layers and keeps the see-through ones for <see cref="DrawSeeThrough"/>; call inside the 3D pass.</summary>
    public void Draw(List<MeshRenderer> renderers, EngineCamera camera)
    {
        if (++_draws % ForgetAfter == 0) Forget();
        Engine.Vector3 eye = camera.Node.Position;
        var mirroredEye = new Num.Vector3(-eye.x, eye.y, eye.z);
        // world units that make up half the view's height, per unit of distance
        float halfHeight = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad / 2f);
        ViewFrustum view = ViewFrustum.OfCurrentPass();
        MeshDetail? last = null;
        ImpostorBatch? lastBatch = null;
        (EngineMesh? Mesh, EngineMaterial? Material) pair = default;
        foreach (MeshRenderer r in renderers)
        {
            if (r.Mesh is not null && (!ReferenceEquals(r.Mesh, pair.Mesh) || !ReferenceEquals(r.SharedMaterial ?? DefaultMaterial, pair.Material)))
            {
                pair = (r.Mesh, r.SharedMaterial ?? DefaultMaterial);
                _pairs.Add((pair.Mesh, pair.Material));
            }
            if (!r.IsActiveAndEnabled || r.Mesh is null || !camera.Draws(r.Node.Layer)) continue;
            EngineMaterial mat = r.SharedMaterial ?? DefaultMaterial;
            Num.Matrix4x4 world = Mirrored(r.Node.LocalToWorld);
            EngineMesh mesh = r.Mesh;
            // copies of one mesh come one after the other (a school): the last one's detail is theirs
            MeshDetail detail = last is not null && ReferenceEquals(last.Mesh, mesh) && last.Version == mesh.Version ? last : DetailOf(mesh);
            last = detail;
            Num.Vector3 centre = Place(world, detail.Centre);
            float radius = detail.Radius * MaxScale(world);
            bool opaque = mat.Color.a >= 1f;
            // the batch is made with the first copy that could ever be a card, seen or not, rather
            // than in the middle of play when one first moves off
            ImpostorBatch? cards = halfHeight > 0f && opaque && mat.MainTexture is null ? Batch(detail.Impostor!, mat, ref lastBatch) : null;
            if (!view.Sees(centre, radius)) continue;
            if (halfHeight > 0f)
            {
                // the share of half the view's height the mesh's radius spans
                float distance = Num.Vector3.Distance(centre, mirroredEye);
                float share = radius / MathF.Max(distance * halfHeight, 1e-6f);
                if (share < FarOnScreen && cards is { IsFull: false })
                {
                    cards.Add(world, distance, renderers.Count);
                    continue;
                }
                // a full batch of cards leaves the rest of the far copies to the coarse copy
                if (share < SmallOnScreen) mesh = detail.Coarse!;
            }
            // see-through surfaces keep their scene order, over the opaque ones and the water
            if (!opaque)
            {
                _seeThrough.Add((mesh, mat, world));
                continue;
            }
            Add(mesh, mat, world, renderers.Count);
        }
        // The schools go first, nearest copies first, then the single meshes (the seabed), whose
        // pixels hidden by the fish the depth test then spares. (Nothing batched may be left to draw
        // under the blending the meshes switch.)
        // the slice workers build the cards while this thread hands the meshes over
        foreach (ImpostorBatch batch in _far.Values)
            if (batch.Count > 0) batch.Build(mirroredEye);
        try
        {
            Rlgl.DrawRenderBatchActive();
            foreach (var ((mesh, mat), list) in _groups)
                if (list.Count >= BatchFrom) DrawMany(mesh, mat, NearestFirst(list, mirroredEye));
            foreach (var ((mesh, mat), list) in _groups)
            {
                if (list.Count < BatchFrom) foreach (Num.Matrix4x4 world in list) DrawOne(mesh, mat, world);
                list.Clear();
                _spare.Push(list);
            }
            // the rasteriser starts on the meshes while the cards are set up
            GpuSubmit.Now();
        }
        catch
        {
            // a build begun is not left running into the next frame
            foreach (ImpostorBatch batch in _far.Values) batch.Clear();
            throw;
        }
        foreach (var ((_, mat), batch) in _far)
        {
            if (batch.Count == 0) continue;
            Paint(ref _impostor, mat, batch.Impostor.Side);
            // the cards are of opaque untextured meshes
            Rlgl.DisableColorBlend();
            batch.Draw(ref _impostor, _draws);
            Rlgl.EnableColorBlend();
            batch.Clear();
        }
        // meshes of a scene left behind are not held on to
        _groups.Clear();
        // a group first drawn in play (a renderer shown, a copy gone coarse) takes a list made here, in the frame its renderer came
        _groups.EnsureCapacity(2 * _pairs.Count);
        while (_spare.Count < 2 * _pairs.Count) _spare.Push(new List<Num.Matrix4x4>(renderers.Count));
    }

    // Copies drawn nearest first hide the ones behind them before those are shaded (the depth
    // test comes before the surface shader), which a software renderer pays for pixel by pixel.
    private List<Num.Matrix4x4> NearestFirst(List<Num.Matrix4x4> worlds, Num.Vector3 eye)
    {
        if (_depths.Length < worlds.Count) _depths = new float[worlds.Capacity];
        Span<float> depths = _depths.AsSpan(0, worlds.Count);
        Span<Num.Matrix4x4> copies = CollectionsMarshal.AsSpan(worlds);
        for (int i = 0; i < copies.Length; i++)
            depths[i] = Num.Vector3.DistanceSquared(new Num.Vector3(copies[i].M14, copies[i].M24, copies[i].M34), eye);
        depths.Sort(copies);
        return worlds;
    }

    // last: the batch the last card went to (the copies of a school come one after the other)
    private ImpostorBatch Batch(Impostor far, EngineMaterial mat, ref ImpostorBatch? last)
    {
        if (last is not null && ReferenceEquals(last.Impostor, far) && ReferenceEquals(last.Material, mat)) return last;
        if (!_far.TryGetValue((far, mat), out ImpostorBatch? batch))
        {
            _far[(far, mat)] = batch = new ImpostorBatch(far, mat);
            _cache.GetTexture(far.Side);
        }
        return last = batch;
    }

    // room: the renderers drawn this frame, so that a list passed between groups (a school's near and
    // coarse copies) never grows in a steady frame, however the copies divide among the groups
    private void Add(EngineMesh mesh, EngineMaterial mat, in Num.Matrix4x4 world, int room)
    {
        if (!_groups.TryGetValue((mesh, mat), out List<Num.Matrix4x4>? list))
        {
            list = _spare.Count > 0 ? _spare.Pop() : [];
            list.EnsureCapacity(room);
            _groups[(mesh, mat)] = list;
        }
        list.Add(world);
    }

    private MeshDetail DetailOf(EngineMesh mesh)
    {
        if (!_sizes.TryGetValue(mesh, out MeshDetail? detail) || detail.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds();
            Engine.Vector3 mid = (min + max) / 2f;
            detail = new MeshDetail(mesh, new Num.Vector3(mid.x, mid.y, mid.z), (max - min).magnitude / 2f, mesh.Version)
            {
                // made as the mesh is first seen (a scene's first frame), not in the middle of play
                // when a copy first moves off
                Coarse = CoarseMesh.Build(mesh, CoarseCells),
                Impostor = Impostor.Build(mesh),
            };
            _sizes[mesh] = detail;
            _cache.TryGetMesh(detail.Coarse, out _);
        }
        detail.Seen = _draws;
        return detail;
    }

    // a point of a mesh where a placement (raylib's, column vectors) puts it
    private static Num.Vector3 Place(in Num.Matrix4x4 m, Num.Vector3 p) => new(
        m.M11 * p.X + m.M12 * p.Y + m.M13 * p.Z + m.M14,
        m.M21 * p.X + m.M22 * p.Y + m.M23 * p.Z + m.M24,
        m.M31 * p.X + m.M32 * p.Y + m.M33 * p.Z + m.M34);

    // the largest stretch a placement gives along any of the mesh's axes
    private static float MaxScale(in Num.Matrix4x4 m) => MathF.Sqrt(MathF.Max(
        new Num.Vector3(m.M11, m.M21, m.M31).LengthSquared(),
        MathF.Max(new Num.Vector3(m.M12, m.M22, m.M32).LengthSquared(), new Num.Vector3(m.M13, m.M23, m.M33).LengthSquared())));

    private void Forget()
    {
        _pairs.Clear();
        _stale.Clear();
        foreach (var (mesh, size) in _sizes) if (_draws - size.Seen > ForgetAfter) _stale.Add(mesh);
        foreach (EngineMesh mesh in _stale) _sizes.Remove(mesh);
        _staleBatches.Clear();
        foreach (var (key, batch) in _far) if (_draws - batch.Drawn > ForgetAfter) _staleBatches.Add(key);
        foreach (var key in _staleBatches)
        {
            _far[key].Dispose();
            _far.Remove(key);
        }
    }

    /// <summary>Draws the see-through meshes the last <see cref="Draw"/> passed over, in their scene order; call inside the 3D pass.</summary>
    public void DrawSeeThrough()
    {
        foreach (var (mesh, mat, world) in _seeThrough) DrawOne(mesh, mat, world);
        _seeThrough.Clear();
    }

    /// <summary>Mesh draw calls since the last call (each a draw of the GPU; the batched 2D drawing is not counted).</summary>
    public int TakeDrawCalls()
    {
        int n = _drawCalls;
        _drawCalls = 0;
        return n;
    }

    /// <summary>Draws one mesh at a placement on its own (a mesh that changes every frame); call inside the 3D pass.</summary>
    public void DrawSingle(EngineMesh mesh, EngineMaterial? material, in Engine.Matrix4x4 toWorld) =>
        DrawOne(mesh, material ?? DefaultMaterial, Mirrored(toWorld));

    private void DrawOne(EngineMesh mesh, EngineMaterial mat, Num.Matrix4x4 world)
    {
        if (!_cache.TryGetMesh(mesh, out Raylib_cs.Mesh gpu)) return;
        Paint(ref _single, mat);
        bool solid = Solid(mat);
        if (solid) Rlgl.DisableColorBlend();
        Raylib.DrawMesh(gpu, _single, world);
        if (solid) Rlgl.EnableColorBlend();
        _drawCalls++;
    }

    private void DrawMany(EngineMesh mesh, EngineMaterial mat, List<Num.Matrix4x4> worlds)
    {
        if (!_cache.TryGetMesh(mesh, out Raylib_cs.Mesh gpu)) return;
        Paint(ref _instanced, mat);
        bool solid = Solid(mat);
        if (solid) Rlgl.DisableColorBlend();
        fixed (Num.Matrix4x4* transforms = CollectionsMarshal.AsSpan(worlds))
            Raylib.DrawMeshInstanced(gpu, _instanced, transforms, worlds.Count);
        if (solid) Rlgl.EnableColorBlend();
        _drawCalls++;
    }

    // An opaque untextured surface replaces what is behind it: blending it would only cost the
    // rasteriser a read of every pixel. (A texture may hold see-through texels: it blends.)
    private static bool Solid(EngineMaterial mat) => mat.Color.a >= 1f && mat.MainTexture is null;

    private void Paint(ref RlMaterial target, EngineMaterial mat, Engine.Texture? texture = null)
    {
        texture ??= mat.MainTexture;
        var (r, g, b, a) = mat.Color.ToBytes();
        target.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(r, g, b, a);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = texture is null
            ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : _cache.GetTexture(texture);
    }

    // Engine matrices are column-vector with m{row}{col}; raylib stores the same rows, so the copy is
    // direct, with the mirror of X (the engine's world is left-handed, raylib's right-handed) as the
    // first row turned round.
    private static Num.Matrix4x4 Mirrored(in Engine.Matrix4x4 m) => new(
        -m.m00, -m.m01, -m.m02, -m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Dispose()
    {
        // the shaders belong to the water shader; the materials' own maps go with them
        FreeMaps(ref _single);
        FreeMaps(ref _instanced);
        FreeMaps(ref _impostor);
        foreach (ImpostorBatch batch in _far.Values) batch.Dispose();
        _far.Clear();
    }

    private static void FreeMaps(ref RlMaterial material) => Raylib.MemFree(material.Maps);
}
