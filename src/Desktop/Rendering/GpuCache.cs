/*
 * Uploads a mesh or texture to the GPU when it is first asked for and hands back the stored handle
 * while the source's Version stays the same. A changed Version makes the next request unload the
 * old GPU copy and upload again, so a handle should be fetched anew for each use, not held. Meshes
 * are checked before upload and can be refused; textures go up as they come. The cache owns the
 * handles until Dispose, and its calls need raylib's graphics context.
 */
using Raylib_cs;
using EngineMesh = Engine.Mesh;
using EngineTexture = Engine.Texture;

namespace Desktop.Rendering;

/// <summary>Engine meshes and textures uploaded to the GPU, kept until their data changes.</summary>
internal sealed unsafe class GpuCache : IDisposable
{
    /// <summary>
    /// Keyed by object identity: two meshes with equal data get separate uploads, and each entry
    /// keeps its source object alive.
    /// </summary>
    private readonly Dictionary<EngineMesh, (Mesh Gpu, int Version)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineTexture, (Texture2D Gpu, int Version)> _textures = new(ReferenceEqualityComparer.Instance);

    public bool TryGetMesh(EngineMesh mesh, out Mesh gpu)
    {
        if (_meshes.TryGetValue(mesh, out var cached) && cached.Version == mesh.Version)
        {
            gpu = cached.Gpu;
            return true;
        }
        // Still found here means the version is stale; the old buffers go before the new data is
        // checked.
        if (_meshes.TryGetValue(mesh, out cached)) Raylib.UnloadMesh(cached.Gpu);
        // an index past the vertices would have the GPU read outside the buffer: such a mesh is not drawn
        if (mesh.Vertices.Length == 0 || mesh.Vertices.Length > ushort.MaxValue || mesh.Indices.Length < 3 || !IndicesFit(mesh))
        {
            // The handle was just unloaded, so its entry must go too, or Dispose would unload it a
            // second time.
            _meshes.Remove(mesh);
            gpu = default;
            return false;
        }
        gpu = Upload(mesh);
        _meshes[mesh] = (gpu, mesh.Version);
        return true;
    }

    private static bool IndicesFit(EngineMesh mesh)
    {
        uint count = (uint)mesh.Vertices.Length;
        foreach (int i in mesh.Indices)
        {
            // The cast turns a negative index into a huge one (-1 becomes 4294967295), so one
            // comparison catches both ends.
            if ((uint)i >= count) return false;
        }
        return true;
    }

    private static Mesh Upload(EngineMesh src)
    {
        var m = new Mesh(src.Vertices.Length, src.Indices.Length / 3);
        m.AllocVertices();
        m.AllocNormals();
        m.AllocTexCoords();
        m.AllocColors();
        m.AllocIndices();
        Span<System.Numerics.Vector3> v = m.VerticesAs<System.Numerics.Vector3>();
        Span<System.Numerics.Vector3> n = m.NormalsAs<System.Numerics.Vector3>();
        Span<System.Numerics.Vector2> t = m.TexCoordsAs<System.Numerics.Vector2>();
        Span<byte> c = m.ColorsAs<byte>();
        Span<ushort> idx = m.IndicesAs<ushort>();
        for (int i = 0; i < src.Vertices.Length; i++)
        {
            Engine.Vector3 p = src.Vertices[i];
            v[i] = new System.Numerics.Vector3(p.x, p.y, p.z);
            Engine.Vector3 nn = i < src.Normals.Length ? src.Normals[i] : Engine.Vector3.up;
            n[i] = new System.Numerics.Vector3(nn.x, nn.y, nn.z);
            Engine.Vector2 uv = i < src.Uvs.Length ? src.Uvs[i] : Engine.Vector2.zero;
            t[i] = new System.Numerics.Vector2(uv.x, 1f - uv.y);
            var (r, g, b, a) = (i < src.Colors.Length ? src.Colors[i] : Engine.Color.white).ToBytes();
            c[i * 4] = r; c[i * 4 + 1] = g; c[i * 4 + 2] = b; c[i * 4 + 3] = a;
        }
        // Leftover indices are dropped: 7 indices make 2 triangles, so 6 are copied. The narrowing
        // to 16 bits loses nothing because TryGetMesh limits the vertex count and checks every
        // index.
        for (int i = 0; i < m.TriangleCount * 3; i++) idx[i] = (ushort)src.Indices[i];
        // Passed by ref because raylib writes the GPU buffer ids into the struct, which the later
        // unload needs.
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public Texture2D GetTexture(EngineTexture texture)
    {
        if (_textures.TryGetValue(texture, out var cached) && cached.Version == texture.Version) return cached.Gpu;
        if (_textures.TryGetValue(texture, out cached)) Raylib.UnloadTexture(cached.Gpu);
        Texture2D gpu;
        // Engine rows run bottom-up; GL textures start at the bottom row too, so the pixels go up as they are.
        fixed (byte* pixels = texture.Pixels)
        {
            // Borrows the pinned managed pixels only for the upload, so the image itself must not
            // be unloaded through raylib.
            var image = new Image
            {
                Data = pixels,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[texture] = (gpu, texture.Version);
        return gpu;
    }

    public void Dispose()
    {
        foreach (var (gpu, _) in _meshes.Values) Raylib.UnloadMesh(gpu);
        foreach (var (gpu, _) in _textures.Values) Raylib.UnloadTexture(gpu);
        // Emptied so that a second Dispose finds nothing to unload.
        _meshes.Clear();
        _textures.Clear();
    }
}
