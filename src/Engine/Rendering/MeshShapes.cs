/*
 * Builds each shape as vertex, normal and UV lists plus triangle indices, and returns a new Mesh
 * per call. Round shapes lay vertices out ring by ring from the top down and leave the triangles
 * to GridIndices, which depends on that layout. Box and Fish use a local function that appends one
 * face or fin to shared lists. All shapes wind triangles the same way: for corners i, j, k the
 * cross product of j - i and k - i points along the outward normal.
 */
namespace Engine;

/// <summary>Meshes made in code: the shapes the game's fish, swimmer and props are built from.</summary>
public static class MeshShapes
{
    public static Mesh Box(Vector3 size)
    {
        // Faces are placed from the centre, so a size of 2 runs from -1 to 1.
        Vector3 h = size * 0.5f;
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var idx = new List<int>();
        // Appends one face with normal n, where u and v are the directions of its texture axes.
        // The cross product of v and u must equal n, or the face is wound inside out; the six
        // calls below keep to this.
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            // Taken before the corners are added, so the indices point at this face's own four.
            // Faces share no vertices, 24 in all, which keeps the normals flat at the edges.
            int b = verts.Count;
            Vector3 c = Vector3.Scale(n, h);
            Vector3 du = Vector3.Scale(u, h), dv = Vector3.Scale(v, h);
            verts.AddRange([c - du - dv, c + du - dv, c + du + dv, c - du + dv]);
            normals.AddRange([n, n, n, n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
            idx.AddRange([b, b + 2, b + 1, b, b + 3, b + 2]);
        }
        Face(Vector3.right, Vector3.forward, Vector3.up);
        Face(Vector3.left, Vector3.back, Vector3.up);
        Face(Vector3.up, Vector3.right, Vector3.forward);
        Face(Vector3.down, Vector3.right, Vector3.back);
        Face(Vector3.forward, Vector3.left, Vector3.up);
        Face(Vector3.back, Vector3.right, Vector3.up);
        return new Mesh { Vertices = [.. verts], Normals = [.. normals], Uvs = [.. uvs], Indices = [.. idx] };
    }

    public static Mesh Cube() => Box(Vector3.one);

    /// <summary>A UV sphere; an ellipsoid when radii differ.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 24, int rings = 16) =>
        Ellipsoid(new Vector3(radius, radius, radius), segments, rings);

    /// <summary>
    /// Needs at least one segment and one ring, and radii other than zero, because all of them are
    /// divisors.
    /// </summary>
    public static Mesh Ellipsoid(Vector3 radii, int segments = 24, int rings = 16)
    {
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            // The last column repeats the position of the first so U can reach 1 at the seam
            // instead of jumping back to 0. The defaults give 17 rings of 25 vertices, 425 in all.
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(Vector3.Scale(n, radii));
                // Dividing by the radii, not multiplying, keeps the normal perpendicular to a
                // stretched surface; with equal radii it is just n.
                normals.Add(new Vector3(n.x / radii.x, n.y / radii.y, n.z / radii.z).normalized);
                uvs.Add(new Vector2((float)s / segments, 1f - (float)r / rings));
            }
        }
        return new Mesh { Vertices = [.. verts], Normals = [.. normals], Uvs = [.. uvs], Indices = GridIndices(rings, segments) };
    }

    /// <summary>A capsule along Y: a cylinder of the given radius capped by half spheres, height end to end.</summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 24, int capRings = 8)
    {
        // Half the straight part: radius 0.5 and height 2 give 0.5. A height below twice the
        // radius gives 0, so the result is a sphere taller than asked.
        float half = MathF.Max(0f, height / 2f - radius);
        var verts = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        int rings = capRings * 2 + 1;
        for (int r = 0; r <= rings; r++)
        {
            // Rings 0..capRings form the top cap, the rest the bottom cap; the pair in the middle spans the cylinder.
            bool top = r <= capRings;
            // With capRings 8, ring 8 and ring 9 both come to a quarter turn, the equator; only
            // their offsets differ, and the row between them is the straight wall. Ring 17 ends at
            // the bottom pole.
            float phi = top ? MathF.PI / 2f * r / capRings : MathF.PI / 2f + MathF.PI / 2f * (r - capRings - 1) / capRings;
            float offset = top ? half : -half;
            for (int s = 0; s <= segments; s++)
            {
                float theta = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0f, offset, 0f));
                normals.Add(n);
                uvs.Add(new Vector2((float)s / segments, (float)r / rings));
            }
        }
        return new Mesh { Vertices = [.. verts], Normals = [.. normals], Uvs = [.. uvs], Indices = GridIndices(rings, segments) };
    }

    /// <summary>A simple fish along +Z: a flattened body, a tail fin behind and a dorsal fin on top.</summary>
    public static Mesh Fish(float length = 1f)
    {
        // The body reaches half the length each way along Z. SkinnedFish derives its bone weights
        // from these Z positions, so changing the proportions changes how the tail bends.
        Mesh body = Ellipsoid(new Vector3(0.12f, 0.2f, 0.5f) * length, 20, 12);
        var verts = new List<Vector3>(body.Vertices);
        var normals = new List<Vector3>(body.Normals);
        var uvs = new List<Vector2>(body.Uvs);
        var idx = new List<int>(body.Indices);
        // Adds a flat triangle twice, the second time with b and c swapped and the normal negated,
        // so the fin has a face on both sides. UVs are swapped to match.
        void Fin(Vector3 a, Vector3 b, Vector3 c)
        {
            Vector3 n = Vector3.Cross(b - a, c - a).normalized;
            int i = verts.Count;
            verts.AddRange([a, b, c, a, c, b]);
            normals.AddRange([n, n, n, -n, -n, -n]);
            uvs.AddRange([new(0, 0), new(1, 0), new(0, 1), new(0, 0), new(0, 1), new(1, 0)]);
            idx.AddRange([i, i + 1, i + 2, i + 3, i + 4, i + 5]);
        }
        // The front corner lies inside the body, which ends at -0.5 of the length, so the tail
        // joins without a gap.
        Fin(new Vector3(0, 0, -0.42f * length), new Vector3(0, 0.25f * length, -0.72f * length), new Vector3(0, -0.25f * length, -0.72f * length));
        // The first and last corners sit just under the body's surface, for the same reason.
        Fin(new Vector3(0, 0.18f * length, 0.1f * length), new Vector3(0, 0.33f * length, -0.12f * length), new Vector3(0, 0.17f * length, -0.22f * length));
        return new Mesh { Vertices = [.. verts], Normals = [.. normals], Uvs = [.. uvs], Indices = [.. idx] };
    }

    /// <summary>A flat square in the XZ plane facing up.</summary>
    public static Mesh Plane(float size = 10f)
    {
        // One-sided: its two triangles are wound to face up and there are none facing down.
        float h = size / 2f;
        return new Mesh
        {
            Vertices = [new(-h, 0, -h), new(h, 0, -h), new(h, 0, h), new(-h, 0, h)],
            Normals = [Vector3.up, Vector3.up, Vector3.up, Vector3.up],
            Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
            Indices = [0, 2, 1, 0, 3, 2],
        };
    }

    /// <summary>
    /// Expects rows + 1 rings of columns + 1 vertices, stored ring after ring. Each cell becomes
    /// two triangles.
    /// </summary>
    private static int[] GridIndices(int rows, int columns)
    {
        var idx = new List<int>(rows * columns * 6);
        int stride = columns + 1;
        for (int r = 0; r < rows; r++)
        {
            for (int s = 0; s < columns; s++)
            {
                // With 24 columns the stride is 25, so row 1, column 2 gives a = 27 and b = 52,
                // and triangles 27, 28, 52 and 28, 53, 52.
                int a = r * stride + s, b = a + stride;
                idx.AddRange([a, a + 1, b, a + 1, b + 1, b]);
            }
        }
        return [.. idx];
    }
}
