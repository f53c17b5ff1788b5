using Desktop.Rendering;
using Engine;

namespace Desktop.Tests.Rendering;

/// <summary>A mesh reaches the GPU only when every index names one of its vertices (the GPU would read past the buffer).</summary>
public sealed class GpuCacheTests
{
    public static TheoryData<string, int[]> Broken => new()
    {
        { "an index past the vertices", [0, 1, 3] },
        { "a negative index", [0, 1, -1] },
        { "an index that wraps to a small one in 16 bits", [0, 1, 65536 + 2] },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_mesh_with_indices_outside_its_vertices_is_not_uploaded(string name, int[] indices)
    {
        var mesh = new Mesh { Vertices = [Vector3.zero, Vector3.right, Vector3.up], Indices = indices };
        using var cache = new GpuCache();
        Assert.False(cache.TryGetMesh(mesh, out _), name);
    }
}
