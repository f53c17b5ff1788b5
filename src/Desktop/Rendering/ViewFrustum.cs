using Raylib_cs;
using Num = System.Numerics;

namespace Desktop.Rendering;

/// <summary>
/// The six planes that bound what the 3D pass's camera sees, read off the projection and view
/// rlgl draws with (raylib's mirrored space), so a copy wholly outside them is not sent to the
/// GPU: a software renderer transforms, clips and sets up every triangle, seen or not.
/// </summary>
internal readonly struct ViewFrustum
{
    private readonly Num.Vector4 _left, _right, _bottom, _top, _near, _far;

    private ViewFrustum(in Num.Matrix4x4 m)
    {
        // m maps a point (column vector) to clip space; each plane is a sum or difference of its rows
        var x = new Num.Vector4(m.M11, m.M12, m.M13, m.M14);
        var y = new Num.Vector4(m.M21, m.M22, m.M23, m.M24);
        var z = new Num.Vector4(m.M31, m.M32, m.M33, m.M34);
        var w = new Num.Vector4(m.M41, m.M42, m.M43, m.M44);
        _left = Normalized(w + x);
        _right = Normalized(w - x);
        _bottom = Normalized(w + y);
        _top = Normalized(w - y);
        _near = Normalized(w + z);
        _far = Normalized(w - z);
    }

    /// <summary>The frustum of the 3D pass now drawing; call between BeginMode3D and EndMode3D.</summary>
    public static ViewFrustum OfCurrentPass() => FromClip(Rlgl.GetMatrixProjection() * Rlgl.GetMatrixModelview());

    /// <summary>The frustum of a matrix from the world to clip space (column vectors, rows in M11..M14 etc.).</summary>
    public static ViewFrustum FromClip(in Num.Matrix4x4 worldToClip) => new(worldToClip);

    /// <summary>Whether any of a sphere can be seen.</summary>
    public bool Sees(Num.Vector3 centre, float radius) =>
        Distance(_left, centre) >= -radius && Distance(_right, centre) >= -radius &&
        Distance(_bottom, centre) >= -radius && Distance(_top, centre) >= -radius &&
        Distance(_near, centre) >= -radius && Distance(_far, centre) >= -radius;

    private static float Distance(Num.Vector4 plane, Num.Vector3 p) => plane.X * p.X + plane.Y * p.Y + plane.Z * p.Z + plane.W;

    private static Num.Vector4 Normalized(Num.Vector4 plane)
    {
        float length = new Num.Vector3(plane.X, plane.Y, plane.Z).Length();
        return length > 0f ? plane / length : plane;
    }
}
