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
/// opaque material (a school of fish) go in a single instanced draw, and a mesh that is small
/// on screen is drawn from its coarse copy: a software renderer pays for every draw and every
/// triangle, however few pixels they cover.
/// </summary>
internal sealed unsafe class MeshDrawer : IDisposable
{
    /// <summary>Copies of a mesh from which one instanced draw beats single draws.</summary>
    private const int BatchFrom = 8;

    /// <summary>A mesh whose radius is below this share of half the view's height is drawn coarse.</summary>
    private const float SmallOnScreen = 0.05f;

    /// <summary>Grid cells across a mesh's longest side for its coarse copy.</summary>
    private const int CoarseCells = 6;

    private static readonly EngineMaterial DefaultMaterial = new(new EngineColor(0.8f, 0.8f, 0.8f));
    private static readonly Num.Matrix4x4 Mirror = Num.Matrix4x4.CreateScale(-1f, 1f, 1f);

    private readonly GpuCache _cache;
    private RlMaterial _single, _instanced;
    private readonly Dictionary<(EngineMesh Mesh, EngineMaterial Material), List<Num.Matrix4x4>> _groups = [];
    private readonly Stack<List<Num.Matrix4x4>> _spare = new();
    private readonly Dictionary<EngineMesh, (float Radius, EngineMesh? Coarse, int Version, int Seen)> _sizes = new(ReferenceEqualityComparer.Instance);
    private readonly List<EngineMesh> _stale = [];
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
    }

    /// <summary>Draws the active renderers on the camera's layers; call inside the 3D pass.</summary>
    public void Draw(List<MeshRenderer> renderers, EngineCamera camera)
    {
        if (++_draws % ForgetAfter == 0) Forget();
        Engine.Vector3 eye = camera.Node.Position;
        // world units that make up half the view's height, per unit of distance
        float halfHeight = camera.Orthographic ? 0f : MathF.Tan(camera.FieldOfView * Mathf.Deg2Rad / 2f);
        foreach (MeshRenderer r in renderers)
        {
            if (!r.IsActiveAndEnabled || r.Mesh is null || !camera.Draws(r.Node.Layer)) continue;
            EngineMaterial mat = r.SharedMaterial ?? DefaultMaterial;
            Engine.Matrix4x4 toWorld = r.Node.LocalToWorld;
            Num.Matrix4x4 world = Mirror * ToRl(toWorld);
            EngineMesh mesh = r.Mesh;
            if (halfHeight > 0f) mesh = Detail(mesh, toWorld, (r.Node.Position - eye).magnitude * halfHeight);
            // see-through surfaces keep their scene order
            if (mat.Color.a < 1f)
            {
                DrawOne(mesh, mat, world);
                continue;
            }
            if (!_groups.TryGetValue((mesh, mat), out List<Num.Matrix4x4>? list))
            {
                list = _spare.Count > 0 ? _spare.Pop() : [];
                _groups[(mesh, mat)] = list;
            }
            list.Add(world);
        }
        foreach (var ((mesh, mat), list) in _groups)
        {
            if (list.Count < BatchFrom) foreach (Num.Matrix4x4 world in list) DrawOne(mesh, mat, world);
            else DrawMany(mesh, mat, list);
            list.Clear();
            _spare.Push(list);
        }
        // meshes of a scene left behind are not held on to
        _groups.Clear();
    }

    /// <summary>The mesh, or its coarse copy when it spans little of a view whose half height is viewHalfHeight world units there.</summary>
    private EngineMesh Detail(EngineMesh mesh, in Engine.Matrix4x4 world, float viewHalfHeight)
    {
        if (!_sizes.TryGetValue(mesh, out var size) || size.Version != mesh.Version)
        {
            var (min, max) = mesh.Bounds();
            size = ((max - min).magnitude / 2f, null, mesh.Version, _draws);
        }
        size.Seen = _draws;
        _sizes[mesh] = size;
        float scale = MathF.Max(new Engine.Vector3(world.m00, world.m10, world.m20).magnitude,
            MathF.Max(new Engine.Vector3(world.m01, world.m11, world.m21).magnitude, new Engine.Vector3(world.m02, world.m12, world.m22).magnitude));
        if (size.Radius * scale >= SmallOnScreen * viewHalfHeight) return mesh;
        if (size.Coarse is null)
        {
            size.Coarse = CoarseMesh.Build(mesh, CoarseCells);
            _sizes[mesh] = size;
        }
        return size.Coarse;
    }

    private void Forget()
    {
        _stale.Clear();
        foreach (var (mesh, size) in _sizes) if (_draws - size.Seen > ForgetAfter) _stale.Add(mesh);
        foreach (EngineMesh mesh in _stale) _sizes.Remove(mesh);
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
        DrawOne(mesh, material ?? DefaultMaterial, Mirror * ToRl(toWorld));

    private void DrawOne(EngineMesh mesh, EngineMaterial mat, Num.Matrix4x4 world)
    {
        if (!_cache.TryGetMesh(mesh, out Raylib_cs.Mesh gpu)) return;
        Paint(ref _single, mat);
        Raylib.DrawMesh(gpu, _single, world);
        _drawCalls++;
    }

    private void DrawMany(EngineMesh mesh, EngineMaterial mat, List<Num.Matrix4x4> worlds)
    {
        if (!_cache.TryGetMesh(mesh, out Raylib_cs.Mesh gpu)) return;
        Paint(ref _instanced, mat);
        fixed (Num.Matrix4x4* transforms = CollectionsMarshal.AsSpan(worlds))
            Raylib.DrawMeshInstanced(gpu, _instanced, transforms, worlds.Count);
        _drawCalls++;
    }

    private void Paint(ref RlMaterial target, EngineMaterial mat)
    {
        var (r, g, b, a) = mat.Color.ToBytes();
        target.Maps[(int)MaterialMapIndex.Albedo].Color = new RlColor(r, g, b, a);
        target.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.MainTexture is null
            ? new Texture2D { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }
            : _cache.GetTexture(mat.MainTexture);
    }

    // Engine matrices are column-vector with m{row}{col}; raylib stores the same rows, so the copy is direct.
    private static Num.Matrix4x4 ToRl(Engine.Matrix4x4 m) => new(
        m.m00, m.m01, m.m02, m.m03,
        m.m10, m.m11, m.m12, m.m13,
        m.m20, m.m21, m.m22, m.m23,
        m.m30, m.m31, m.m32, m.m33);

    public void Dispose()
    {
        // the shaders belong to the water shader; the materials' own maps go with them
        FreeMaps(ref _single);
        FreeMaps(ref _instanced);
    }

    private static void FreeMaps(ref RlMaterial material) => Raylib.MemFree(material.Maps);
}
