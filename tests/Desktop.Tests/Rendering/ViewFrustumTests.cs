using Desktop.Rendering;
using Num = System.Numerics;

namespace Desktop.Tests.Rendering;

public sealed class ViewFrustumTests
{
    // GL's perspective (column vectors, rows in M11..M14 etc.): 60 degrees high, 16:9, near 0.1, far 100, looking down -Z
    private static Num.Matrix4x4 Perspective()
    {
        const float near = 0.1f, far = 100f, aspect = 16f / 9f;
        float f = 1f / MathF.Tan(MathF.PI / 6f);
        return new Num.Matrix4x4(
            f / aspect, 0f, 0f, 0f,
            0f, f, 0f, 0f,
            0f, 0f, (far + near) / (near - far), 2f * far * near / (near - far),
            0f, 0f, -1f, 0f);
    }

    [Fact]
    public void A_sphere_is_seen_when_any_of_it_lies_inside_the_six_planes()
    {
        // 10 units ahead the view is 5.77 high and 10.26 wide on each side of the middle
        (float X, float Y, float Z, float Radius, bool Seen)[] spheres =
        [
            (0f, 0f, -10f, 0.1f, true),
            (0f, 0f, 10f, 1f, false),      // behind the eye
            (0f, 0f, 0.5f, 1f, true),      // round the eye
            (0f, 0f, -200f, 1f, false),    // past the far end
            (0f, 0f, -100.5f, 1f, true),   // across the far end
            (12f, 0f, -10f, 0.5f, false),  // right of the view
            (12f, 0f, -10f, 2f, true),     // reaching into it
            (-12f, 0f, -10f, 0.5f, false),
            (0f, 7f, -10f, 0.5f, false),   // above
            (0f, 7f, -10f, 1.5f, true),
            (0f, -7f, -10f, 0.5f, false),
        ];
        ViewFrustum view = ViewFrustum.FromClip(Perspective());
        foreach (var (x, y, z, radius, seen) in spheres)
            Assert.True(view.Sees(new Num.Vector3(x, y, z), radius) == seen, $"sphere at ({x}, {y}, {z}) r {radius} seen: {!seen}");
    }

    [Fact]
    public void The_planes_follow_the_eye_through_the_view_matrix()
    {
        // the eye moved to x = 50 and turned to look down +X (a view matrix turns the world round it)
        Num.Matrix4x4 view = new(
            0f, 0f, 1f, 0f,
            0f, 1f, 0f, 0f,
            -1f, 0f, 0f, 50f,
            0f, 0f, 0f, 1f);
        ViewFrustum frustum = ViewFrustum.FromClip(Perspective() * view);
        Assert.True(frustum.Sees(new Num.Vector3(60f, 0f, 0f), 0.1f), "ahead of the moved eye");
        Assert.False(frustum.Sees(new Num.Vector3(0f, 0f, -10f), 1f), "where the unmoved eye looked");
        Assert.False(frustum.Sees(new Num.Vector3(40f, 0f, 0f), 1f), "behind the moved eye");
    }
}
