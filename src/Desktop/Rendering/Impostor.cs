using Engine;
using EngineMesh = Engine.Mesh;

namespace Desktop.Rendering;

/// <summary>
/// A stand-in for a mesh far off: one card along the mesh's length (its Z) turned round that
/// axis to face the eye, showing the mesh's side. Its texture holds the side's silhouette (alpha)
/// and the normal of the surface seen there in the mesh's own space (x toward the eye, y up, z
/// along the length), so the water shader lights the card as it lights the mesh. The view is
/// baked on the CPU, once per mesh: each texel takes the surface nearest the eye along X.
/// </summary>
internal sealed class Impostor
{
    /// <summary>Texels along the mesh's length (Z) and across it (Y).</summary>
    public const int Columns = 64, Rows = 32;

    private Impostor(Texture side, Vector3 min, Vector3 max)
    {
        Side = side;
        Min = min;
        Max = max;
    }

    /// <summary>Rows from the bottom (Y) up, columns along Z; rgb the normal (0.5 + n / 2), alpha the silhouette.</summary>
    public Texture Side { get; }

    /// <summary>The box the card spans, in the mesh's space (a little larger than its bounds).</summary>
    public Vector3 Min { get; }

    public Vector3 Max { get; }

    public static Impostor Build(EngineMesh mesh)
    {
        var (min, max) = mesh.Bounds();
        // a little room round the bounds, and some for a mesh flat along an axis (its card still spans it)
        Vector3 pad = (max - min) * 0.02f + new Vector3(1e-4f, 1e-4f, 1e-4f);
        min -= pad;
        max += pad;
        var side = new Texture(Columns, Rows);
        Bake(mesh, side, min, max);
        side.Apply();
        return new Impostor(side, min, max);
    }

    // The side seen from +X: columns along Z, rows along Y. Each texel keeps the surface nearest
    // the eye (the largest X there).
    private static void Bake(EngineMesh mesh, Texture views, Vector3 min, Vector3 max)
    {
        const int axis = 0, across = 1;
        var depth = new float[Columns * Rows];
        var normal = new Vector3[Columns * Rows];
        Array.Fill(depth, float.NegativeInfinity);
        Vector3[] v = mesh.Vertices;
        int[] idx = mesh.Indices;
        float zSpan = max.z - min.z, aSpan = max[across] - min[across];
        for (int t = 0; t + 2 < idx.Length; t += 3)
        {
            Vector3 p0 = v[idx[t]], p1 = v[idx[t + 1]], p2 = v[idx[t + 2]];
            // triangle in texel space: x along Z, y along the cross axis
            float x0 = (p0.z - min.z) / zSpan * Columns, y0 = (p0[across] - min[across]) / aSpan * Rows;
            float x1 = (p1.z - min.z) / zSpan * Columns, y1 = (p1[across] - min[across]) / aSpan * Rows;
            float x2 = (p2.z - min.z) / zSpan * Columns, y2 = (p2[across] - min[across]) / aSpan * Rows;
            float area = (x1 - x0) * (y2 - y0) - (x2 - x0) * (y1 - y0);
            if (MathF.Abs(area) < 1e-9f) continue; // seen edge on
            int cx0 = Math.Max(0, (int)MathF.Floor(MathF.Min(x0, MathF.Min(x1, x2)))), cx1 = Math.Min(Columns - 1, (int)MathF.Ceiling(MathF.Max(x0, MathF.Max(x1, x2))));
            int cy0 = Math.Max(0, (int)MathF.Floor(MathF.Min(y0, MathF.Min(y1, y2)))), cy1 = Math.Min(Rows - 1, (int)MathF.Ceiling(MathF.Max(y0, MathF.Max(y1, y2))));
            Vector3 n0 = Normal(mesh, idx[t]), n1 = Normal(mesh, idx[t + 1]), n2 = Normal(mesh, idx[t + 2]);
            for (int row = cy0; row <= cy1; row++)
                for (int col = cx0; col <= cx1; col++)
                {
                    float px = col + 0.5f, py = row + 0.5f;
                    float b1 = ((px - x0) * (y2 - y0) - (x2 - x0) * (py - y0)) / area;
                    float b2 = ((x1 - x0) * (py - y0) - (px - x0) * (y1 - y0)) / area;
                    float b0 = 1f - b1 - b2;
                    if (b0 < 0f || b1 < 0f || b2 < 0f) continue;
                    float d = b0 * p0[axis] + b1 * p1[axis] + b2 * p2[axis];
                    int at = row * Columns + col;
                    if (d <= depth[at]) continue;
                    depth[at] = d;
                    normal[at] = n0 * b0 + n1 * b1 + n2 * b2;
                }
        }
        for (int row = 0; row < Rows; row++)
            for (int col = 0; col < Columns; col++)
            {
                int at = row * Columns + col;
                if (float.IsNegativeInfinity(depth[at]))
                {
                    views.SetPixel(col, row, new Color(0.5f, 0.5f, 0.5f, 0f));
                    continue;
                }
                Vector3 n = normal[at].sqrMagnitude > 1e-12f ? normal[at].normalized : Vector3.zero;
                // a face turned away from the eye (the far side of a thin fin) shows its other side
                if (n[axis] < 0f) n[axis] = -n[axis];
                views.SetPixel(col, row, new Color(0.5f + n.x * 0.5f, 0.5f + n.y * 0.5f, 0.5f + n.z * 0.5f, 1f));
            }
    }

    private static Vector3 Normal(EngineMesh mesh, int i) => i < mesh.Normals.Length ? mesh.Normals[i] : Vector3.up;
}
