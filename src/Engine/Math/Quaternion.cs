/*
 * Represents 3D rotations as quaternions: builds them from angles, axes or directions, combines
 * and blends them, and applies them to vectors. The builders return unit quaternions, and the
 * vector product and SlerpUnclamped rely on unit input without normalizing it. Normalize and
 * Inverse turn a near-zero quaternion into identity. A quaternion and its negation are the same
 * rotation, so Angle and the blends allow for the sign of the dot product, while both forms of
 * equality tell the two apart.
 */
namespace Engine;

public struct Quaternion : IEquatable<Quaternion>
{
    /// <summary>
    /// x, y, z hold the axis times the sine of half the angle, w the cosine of that half. A default
    /// value is all zeros, not identity.
    /// </summary>
    public float x, y, z, w;

    public Quaternion(float x, float y, float z, float w) { this.x = x; this.y = y; this.z = z; this.w = w; }

    public static Quaternion identity => new(0f, 0f, 0f, 1f);

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y.</summary>
    public static Quaternion Euler(float x, float y, float z)
    {
        // Half angles, since a quaternion turns a vector by twice the angle it stores. The result
        // below is the product Y * X * Z written out.
        float hx = x * Mathf.Deg2Rad * 0.5f, hy = y * Mathf.Deg2Rad * 0.5f, hz = z * Mathf.Deg2Rad * 0.5f;
        float sx = MathF.Sin(hx), cx = MathF.Cos(hx);
        float sy = MathF.Sin(hy), cy = MathF.Cos(hy);
        float sz = MathF.Sin(hz), cz = MathF.Cos(hz);
        return new Quaternion(
            cy * sx * cz + sy * cx * sz,
            sy * cx * cz - cy * sx * sz,
            cy * cx * sz - sy * sx * cz,
            cy * cx * cz + sy * sx * sz);
    }
    public static Quaternion Euler(Vector3 e) => Euler(e.x, e.y, e.z);

    /// <summary>Euler angles in degrees (each in 0..360), the inverse of <see cref="Euler(float,float,float)"/>.</summary>
    public readonly Vector3 eulerAngles
    {
        get
        {
            Quaternion q = Normalize(this);
            float sinX = 2f * (q.w * q.x - q.y * q.z);
            float ex, ey, ez;
            // Near X = ±90 degrees (within about 0.26) Y and Z turn about the same line and cannot
            // be told apart. This branch also keeps Asin from an input rounded just past 1, which
            // would give NaN.
            if (MathF.Abs(sinX) >= 0.99999f)
            {
                ex = MathF.CopySign(MathF.PI / 2f, sinX);
                // Y takes the whole shared turn and Z becomes 0: Euler(90, 50, 20) reads back as
                // (90, 30, 0).
                ey = MathF.Atan2(-2f * (q.x * q.z - q.w * q.y), 1f - 2f * (q.y * q.y + q.z * q.z));
                ez = 0f;
            }
            else
            {
                ex = MathF.Asin(sinX);
                ey = MathF.Atan2(2f * (q.x * q.z + q.w * q.y), 1f - 2f * (q.x * q.x + q.y * q.y));
                ez = MathF.Atan2(2f * (q.x * q.y + q.w * q.z), 1f - 2f * (q.x * q.x + q.z * q.z));
            }
            return new Vector3(Wrap360(ex * Mathf.Rad2Deg), Wrap360(ey * Mathf.Rad2Deg), Wrap360(ez * Mathf.Rad2Deg));
        }
    }

    private static float Wrap360(float a)
    {
        // The remainder keeps the sign of a, so -90 stays -90 and the next line makes it 270.
        // Values a hair under 360 become 0, so rounding noise around zero does not read as a full
        // turn.
        a %= 360f;
        if (a < 0f) a += 360f;
        return a >= 359.9999f ? 0f : a;
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis)
    {
        Vector3 n = axis.normalized;
        float h = degrees * Mathf.Deg2Rad * 0.5f;
        float s = MathF.Sin(h);
        return new Quaternion(n.x * s, n.y * s, n.z * s, MathF.Cos(h));
    }

    /// <summary>Rotation that makes +Z point along forward with +Y as close to upwards as possible.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 upwards)
    {
        Vector3 f = forward.normalized;
        if (f.sqrMagnitude < 1e-10f) return identity;
        Vector3 r = Vector3.Cross(upwards, f);
        // Upwards is parallel to forward or zero, so it gives no right-hand axis. World up stands
        // in, or world right when forward itself is nearly vertical.
        if (r.sqrMagnitude < 1e-10f)
        {
            r = Vector3.Cross(MathF.Abs(f.y) < 0.99f ? Vector3.up : Vector3.right, f);
        }
        r = r.normalized;
        Vector3 u = Vector3.Cross(f, r);
        // Columns r, u, f form the rotation matrix.
        float m00 = r.x, m01 = u.x, m02 = f.x;
        float m10 = r.y, m11 = u.y, m12 = f.y;
        float m20 = r.z, m21 = u.z, m22 = f.z;
        float trace = m00 + m11 + m22;
        Quaternion q;
        // Each branch takes the root for a component that is large enough to divide by. Looking
        // along -Z with +Y up has trace -1, where this branch would divide by zero; the m11 branch
        // gives s = 4 and (0, 1, 0, 0).
        if (trace > 0f)
        {
            float s = MathF.Sqrt(trace + 1f) * 2f;
            q = new Quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        else if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1f + m00 - m11 - m22) * 2f;
            q = new Quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        else if (m11 > m22)
        {
            float s = MathF.Sqrt(1f + m11 - m00 - m22) * 2f;
            q = new Quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        else
        {
            float s = MathF.Sqrt(1f + m22 - m00 - m11) * 2f;
            q = new Quaternion((m02 + m20) / s, (m12 + m21) / s, 0.25f * s, (m10 - m01) / s);
        }
        return Normalize(q);
    }
    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.up);

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        Vector3 a = from.normalized, b = to.normalized;
        float d = Vector3.Dot(a, b);
        if (d >= 1f - 1e-6f) return identity;
        // Opposite directions leave both the cross product and 1 + d near zero, so any axis
        // perpendicular to a serves for the half turn. Up replaces right when a lies along right.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.right, a);
            if (axis.sqrMagnitude < 1e-6f) axis = Vector3.Cross(Vector3.up, a);
            return AngleAxis(180f, axis);
        }
        Vector3 c = Vector3.Cross(a, b);
        // Cross product and 1 + cosine are the wanted quaternion scaled by twice the cosine of the
        // half angle; normalizing removes the scale without any trigonometry.
        return Normalize(new Quaternion(c.x, c.y, c.z, 1f + d));
    }

    public static Quaternion Inverse(Quaternion q)
    {
        // Dividing the conjugate by the squared length gives the true inverse for non-unit input
        // too.
        float n = q.x * q.x + q.y * q.y + q.z * q.z + q.w * q.w;
        if (n < 1e-12f) return identity;
        return new Quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    public static Quaternion Normalize(Quaternion q)
    {
        float m = MathF.Sqrt(Dot(q, q));
        return m < 1e-12f ? identity : new Quaternion(q.x / m, q.y / m, q.z / m, q.w / m);
    }
    public readonly Quaternion normalized => Normalize(this);

    public static float Dot(Quaternion a, Quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    public static float Angle(Quaternion a, Quaternion b)
    {
        // Abs treats q and -q as one rotation; Min keeps Acos in its domain. Angles under about
        // 0.16 degrees come out as exactly 0.
        float d = MathF.Min(MathF.Abs(Dot(Normalize(a), Normalize(b))), 1f);
        return d > 1f - 1e-6f ? 0f : MathF.Acos(d) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => SlerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Quaternion SlerpUnclamped(Quaternion a, Quaternion b, float t)
    {
        float d = Dot(a, b);
        // Negating b keeps its rotation but makes the blend take the shorter way round.
        if (d < 0f) { b = new Quaternion(-b.x, -b.y, -b.z, -b.w); d = -d; }
        // At small angles Sin(theta) nears zero, so a normalized linear blend replaces the
        // division; it also catches a dot rounded above 1.
        if (d > 0.9995f)
        {
            return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
        }
        float theta = MathF.Acos(d);
        float sa = MathF.Sin((1f - t) * theta) / MathF.Sin(theta);
        float sb = MathF.Sin(t * theta) / MathF.Sin(theta);
        return new Quaternion(a.x * sa + b.x * sb, a.y * sa + b.y * sb, a.z * sa + b.z * sb, a.w * sa + b.w * sb);
    }
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t)
    {
        t = Mathf.Clamp01(t);
        if (Dot(a, b) < 0f) b = new Quaternion(-b.x, -b.y, -b.z, -b.w);
        // Follows the same arc as Slerp but not at an even speed; normalizing restores the length
        // that the straight-line blend loses.
        return Normalize(new Quaternion(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t));
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // Avoids dividing by zero and lands exactly on the target.
        if (angle == 0f) return to;
        // With 90 degrees between them and a limit of 30, t is 1/3; Min prevents overshoot, while
        // a negative limit turns away from the target.
        return SlerpUnclamped(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    /// <summary>
    /// Order matters: a * b applies b first, then a.
    /// </summary>
    public static Quaternion operator *(Quaternion a, Quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
        a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>
    /// Expands q to its rotation matrix and multiplies; 90 degrees about +Y takes +Z to +X.
    /// </summary>
    public static Vector3 operator *(Quaternion q, Vector3 v)
    {
        float x2 = q.x * 2f, y2 = q.y * 2f, z2 = q.z * 2f;
        float xx = q.x * x2, yy = q.y * y2, zz = q.z * z2;
        float xy = q.x * y2, xz = q.x * z2, yz = q.y * z2;
        float wx = q.w * x2, wy = q.w * y2, wz = q.w * z2;
        return new Vector3(
            (1f - (yy + zz)) * v.x + (xy - wz) * v.y + (xz + wy) * v.z,
            (xy + wz) * v.x + (1f - (xx + zz)) * v.y + (yz - wx) * v.z,
            (xz - wy) * v.x + (yz + wx) * v.y + (1f - (xx + yy)) * v.z);
    }

    /// <summary>
    /// Tolerant, unlike the exact Equals below, which is the one GetHashCode agrees with.
    /// </summary>
    public static bool operator ==(Quaternion a, Quaternion b) => Dot(a, b) > 0.999999f;
    public static bool operator !=(Quaternion a, Quaternion b) => !(a == b);

    public readonly bool Equals(Quaternion o) => x.Equals(o.x) && y.Equals(o.y) && z.Equals(o.z) && w.Equals(o.w);
    public override readonly bool Equals(object? obj) => obj is Quaternion q && Equals(q);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F5}, {y:F5}, {z:F5}, {w:F5})");
}
