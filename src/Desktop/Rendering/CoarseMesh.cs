using Engine;
using EngineMesh = Engine.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A rough copy of a mesh for when it is small on screen: vertices that fall in one cell of a
/// grid over the mesh's bounds, and face the same way, become one; triangles that shrink to a
/// line or a point are dropped. Thin double-sided parts (fins) keep both faces.
/// </summary>
internal static class CoarseMesh
{
    public static EngineMesh Build(EngineMesh source, int cells)
    {
        var (min, max) = source.Bounds();
        Vector3 size = max - min;
        float cell = Math.Max(Math.Max(size.x, size.y), size.z) / cells;
        if (cell <= 0f || source.Vertices.Length == 0) return source;

        var clusterOf = new int[source.Vertices.Length];
        var clusters = new Dictionary<(int, int, int, int), int>();
        var sums = new List<(Vector3 Position, Vector3 Normal, int Count, int First)>();
        for (int i = 0; i < source.Vertices.Length; i++)
        {
            Vector3 v = source.Vertices[i] - min;
            Vector3 n = i < source.Normals.Length ? source.Normals[i] : Vector3.up;
            var key = ((int)(v.x / cell), (int)(v.y / cell), (int)(v.z / cell), Octant(n));
            if (!clusters.TryGetValue(key, out int c))
            {
                c = sums.Count;
                clusters[key] = c;
                sums.Add((Vector3.zero, Vector3.zero, 0, i));
            }
            var s = sums[c];
            sums[c] = (s.Position + source.Vertices[i], s.Normal + n, s.Count + 1, s.First);
            clusterOf[i] = c;
        }

        var mesh = new EngineMesh
        {
            Vertices = new Vector3[sums.Count],
            Normals = new Vector3[sums.Count],
            Uvs = source.Uvs.Length == source.Vertices.Length ? new Vector2[sums.Count] : [],
            Colors = source.Colors.Length == source.Vertices.Length ? new Color[sums.Count] : [],
        };
        for (int c = 0; c < sums.Count; c++)
        {
            var s = sums[c];
            mesh.Vertices[c] = s.Position / s.Count;
            Vector3 n = s.Normal;
            mesh.Normals[c] = n.sqrMagnitude > 1e-12f ? n.normalized : source.Normals[s.First];
            if (mesh.Uvs.Length > 0) mesh.Uvs[c] = source.Uvs[s.First];
            if (mesh.Colors.Length > 0) mesh.Colors[c] = source.Colors[s.First];
        }
        var indices = new List<int>(source.Indices.Length);
        for (int t = 0; t + 2 < source.Indices.Length; t += 3)
        {
            int a = clusterOf[source.Indices[t]], b = clusterOf[source.Indices[t + 1]], c = clusterOf[source.Indices[t + 2]];
            if (a == b || b == c || a == c) continue;
            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }
        mesh.Indices = [.. indices];
        return mesh;
    }

    // which way a normal points, in eighths of the sphere: faces back to back stay apart
    private static int Octant(Vector3 n) => (n.x >= 0f ? 1 : 0) | (n.y >= 0f ? 2 : 0) | (n.z >= 0f ? 4 : 0);
}
