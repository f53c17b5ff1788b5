/*
 * Builds, combines, applies and inverts transforms held as sixteen floats. TRS makes a matrix from
 * a pose and a scale, the product chains two so that the right-hand one acts on a point first, and
 * MultiplyPoint or MultiplyVector applies the result to a position or a direction. The fields are
 * the struct's whole state, so a default value is the zero matrix, not the identity.
 */
namespace Engine;

/// <summary>Column-vector 4x4 matrix (m{row}{column}); points transform as M * p.</summary>
public struct Matrix4x4
{
    public float m00, m01, m02, m03;
    public float m10, m11, m12, m13;
    public float m20, m21, m22, m23;
    public float m30, m31, m32, m33;

    public static Matrix4x4 identity => new() { m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f };

    /// <summary>Translation * rotation * scale.</summary>
    public static Matrix4x4 TRS(Vector3 t, Quaternion q, Vector3 s)
    {
        // A column is the image of one scaled axis: q turns (s.x, 0, 0) and the result fills m00,
        // m10, m20. With no rotation, t = (5, 0, 0) and s = (2, 1, 1), the point (1, 0, 0) lands
        // at x = 2 + 5 = 7.
        Vector3 cx = q * new Vector3(s.x, 0f, 0f);
        Vector3 cy = q * new Vector3(0f, s.y, 0f);
        Vector3 cz = q * new Vector3(0f, 0f, s.z);
        return new Matrix4x4
        {
            m00 = cx.x, m01 = cy.x, m02 = cz.x, m03 = t.x,
            m10 = cx.y, m11 = cy.y, m12 = cz.y, m13 = t.y,
            m20 = cx.z, m21 = cy.z, m22 = cz.z, m23 = t.z,
            m33 = 1f,
        };
    }

    /// <summary>
    /// Takes p with a fourth component of 1, so the last column is added in full. The bottom row is
    /// not read and nothing is divided by w.
    /// </summary>
    public readonly Vector3 MultiplyPoint(Vector3 p) => new(
        m00 * p.x + m01 * p.y + m02 * p.z + m03,
        m10 * p.x + m11 * p.y + m12 * p.z + m13,
        m20 * p.x + m21 * p.y + m22 * p.z + m23);

    /// <summary>
    /// Takes v with a fourth component of 0: translation drops out but scale stays in, so a unit
    /// vector may come back longer or shorter.
    /// </summary>
    public readonly Vector3 MultiplyVector(Vector3 v) => new(
        m00 * v.x + m01 * v.y + m02 * v.z,
        m10 * v.x + m11 * v.y + m12 * v.z,
        m20 * v.x + m21 * v.y + m22 * v.z);

    /// <summary>
    /// Rows of a times columns of b; the order matters, so parent * local takes a local point to
    /// the parent's space.
    /// </summary>
    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b) => new()
    {
        m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30,
        m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31,
        m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32,
        m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33,
        m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30,
        m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31,
        m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32,
        m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33,
        m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30,
        m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31,
        m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32,
        m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33,
        m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30,
        m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31,
        m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32,
        m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33,
    };

    /// <summary>The inverse; a matrix that has none (a zero scale) gives the zero matrix.</summary>
    public readonly Matrix4x4 inverse
    {
        get
        {
            // the same element layout both ways: inverting commutes with transposing
            var n = new System.Numerics.Matrix4x4(m00, m01, m02, m03, m10, m11, m12, m13, m20, m21, m22, m23, m30, m31, m32, m33);
            if (!System.Numerics.Matrix4x4.Invert(n, out System.Numerics.Matrix4x4 i)) return default;
            return new Matrix4x4
            {
                m00 = i.M11, m01 = i.M12, m02 = i.M13, m03 = i.M14,
                m10 = i.M21, m11 = i.M22, m12 = i.M23, m13 = i.M24,
                m20 = i.M31, m21 = i.M32, m22 = i.M33, m23 = i.M34,
                m30 = i.M41, m31 = i.M42, m32 = i.M43, m33 = i.M44,
            };
        }
    }
}
