/*
 * Builds rough copies of two generated meshes and checks that they are still valid to draw:
 * indices in range, no collapsed triangles, unit normals and matching bounds. The fish shows that
 * detail really goes, the box that a mesh with nothing to spare loses nothing.
 */
using Desktop.Rendering;
using Engine;

namespace Desktop.Tests.Rendering;

public sealed class CoarseMeshTests
{
    [Fact]
    public void A_fish_keeps_its_shape_with_a_fraction_of_its_triangles_and_nothing_broken()
    {
        Mesh fish = MeshShapes.Fish(0.6f);
        Mesh coarse = CoarseMesh.Build(fish, 6);

        // Both lengths count three indices per triangle, so this demands fewer than a third of the
        // triangles: 300 may become 99 but not 100.
        Assert.True(coarse.Indices.Length * 3 < fish.Indices.Length, $"{fish.Indices.Length / 3} triangles became {coarse.Indices.Length / 3}");
        for (int t = 0; t < coarse.Indices.Length; t += 3)
        {
            int a = coarse.Indices[t], b = coarse.Indices[t + 1], c = coarse.Indices[t + 2];
            Assert.All((int[])[a, b, c], i => Assert.InRange(i, 0, coarse.Vertices.Length - 1));
            Assert.True(a != b && b != c && a != c, $"triangle {t / 3} collapsed");
        }
        Assert.All(coarse.Normals, n => Assert.Equal(1f, n.magnitude, 3));
        Assert.Equal(coarse.Vertices.Length, coarse.Uvs.Length);

        // the rough copy spans nearly the same box: head to tail fin, belly to back fin
        var (min, max) = fish.Bounds();
        var (cmin, cmax) = coarse.Bounds();
        Vector3 size = max - min, csize = cmax - cmin;
        // The copy may shrink by up to a fifth in length but must not grow; the 1e-4 only absorbs
        // float rounding.
        Assert.InRange(csize.z, size.z * 0.8f, size.z + 1e-4f);
        Assert.InRange(csize.y, size.y * 0.7f, size.y + 1e-4f);

        // the tail fin stays seen from both sides
        Assert.Contains(coarse.Normals, n => n.x > 0.9f);
        Assert.Contains(coarse.Normals, n => n.x < -0.9f);
    }

    [Fact]
    public void A_box_is_already_as_coarse_as_it_gets_and_keeps_every_face()
    {
        Mesh box = MeshShapes.Box(new Vector3(1f, 2f, 3f));
        Mesh coarse = CoarseMesh.Build(box, 6);
        Assert.Equal(box.Indices.Length, coarse.Indices.Length);
        Assert.Equal(box.Bounds(), coarse.Bounds());
    }
}
