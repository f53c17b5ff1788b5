/*
 * Supplies the three-float vector that positions, directions, scales and velocities are computed
 * with. The static helpers return new values, while the instance Normalize, the indexer's setter
 * and the public fields change the vector in place. Normalize guards against very short vectors,
 * and normalized and ClampMagnitude go through it; the angle and projection helpers have guards of
 * their own. Comparison comes in two strengths: == allows a small difference, Equals does not.
 */
namespace Engine;

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;

    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0f; }

    public static Vector3 zero => default;
    public static Vector3 one => new(1f, 1f, 1f);
    public static Vector3 up => new(0f, 1f, 0f);
    public static Vector3 down => new(0f, -1f, 0f);
    public static Vector3 right => new(1f, 0f, 0f);
    public static Vector3 left => new(-1f, 0f, 0f);
    public static Vector3 forward => new(0f, 0f, 1f);
    public static Vector3 back => new(0f, 0f, -1f);

    public float this[int i]
    {
        readonly get => i switch { 0 => x, 1 => y, 2 => z, _ => throw new IndexOutOfRangeException() };
        set { switch (i) { case 0: x = value; break; case 1: y = value; break; case 2: z = value; break; default: throw new IndexOutOfRangeException(); } }
    }

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;
    public readonly Vector3 normalized => Normalize(this);

    public static Vector3 Normalize(Vector3 v)
    {
        float m = v.magnitude;
        // A length of 1e-5 or less gives zero, as dividing by it would blow rounding noise up into
        // a direction. (3, 0, 4) has length 5 and gives (0.6, 0, 0.8).
        return m > 1e-5f ? v / m : zero;
    }
    public void Normalize() => this = Normalize(this);

    public static float Dot(Vector3 a, Vector3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Perpendicular to both inputs; right x up gives forward, swapping the operands flips the
    /// sign, and parallel inputs give zero.
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) =>
        new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) { t = Mathf.Clamp01(t); return a + (b - a) * t; }
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static Vector3 Min(Vector3 a, Vector3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static Vector3 Max(Vector3 a, Vector3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    /// <summary>
    /// Comparing squares saves the root for vectors already short enough. (3, 4, 0) with max 2 has
    /// 25 &gt; 4 and becomes (1.2, 1.6, 0).
    /// </summary>
    public static Vector3 ClampMagnitude(Vector3 v, float max) =>
        v.sqrMagnitude > max * max ? v.normalized * max : v;
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        Vector3 d = target - current;
        float m = d.magnitude;
        // Returning the target itself within reach prevents overshoot: steps of 3 from 0 towards
        // 10 give 3, 6, 9, 10.
        return m <= maxDelta || m == 0f ? target : current + d / m * maxDelta;
    }
    public static Vector3 Project(Vector3 v, Vector3 onNormal)
    {
        float sq = Dot(onNormal, onNormal);
        // Dividing by the squared length lets onNormal have any usable length: (2, 3, 0) on (0, 2,
        // 0) gives 6 / 4 * (0, 2, 0) = (0, 3, 0).
        return sq < Mathf.Epsilon ? zero : onNormal * (Dot(v, onNormal) / sq);
    }
    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 planeNormal) => v - Project(v, planeNormal);

    /// <summary>Unsigned angle in degrees between two directions.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.sqrMagnitude * to.sqrMagnitude);
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos gives NaN, hence the clamp.
        float dot = Mathf.Clamp(Dot(from, to) / denom, -1f, 1f);
        return MathF.Acos(dot) * Mathf.Rad2Deg;
    }

    /// <summary>Rotates a direction towards another by at most the given radians, changing its length by at most maxMagnitudeDelta.</summary>
    public static Vector3 RotateTowards(Vector3 current, Vector3 target, float maxRadiansDelta, float maxMagnitudeDelta)
    {
        float curMag = current.magnitude, tarMag = target.magnitude;
        // A vector this short has no direction to turn, so the step is a straight move.
        if (curMag < 1e-6f || tarMag < 1e-6f) return MoveTowards(current, target, maxMagnitudeDelta);
        Vector3 a = current / curMag, b = target / tarMag;
        float angle = MathF.Acos(Mathf.Clamp(Dot(a, b), -1f, 1f));
        float newMag = Mathf.MoveTowards(curMag, tarMag, maxMagnitudeDelta);
        if (angle < 1e-6f) return b * newMag;
        // The share of the full angle to turn now: 90 degrees apart with a limit of 45 gives 0.5,
        // and the cap at 1 stops at the target.
        float t = MathF.Min(1f, maxRadiansDelta / angle);
        Vector3 axis = Cross(a, b);
        if (axis.sqrMagnitude < 1e-12f)
        {
            // Opposite directions have no cross product to turn about, so a perpendicular axis is
            // chosen; when a is nearly vertical, up would fail the same way and right is used.
            axis = Cross(a, MathF.Abs(a.y) < 0.99f ? up : right);
        }
        Quaternion q = Quaternion.AngleAxis(angle * t * Mathf.Rad2Deg, axis.normalized);
        return (q * a) * newMag;
    }

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// Equal when the difference is shorter than 1e-5, which absorbs rounding after arithmetic.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    /// <summary>
    /// Exact by component, and float.Equals counts NaN as equal to NaN; callers that must notice
    /// tiny changes use this instead of ==.
    /// </summary>
    public readonly bool Equals(Vector3 other) => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z);
    public override readonly bool Equals(object? obj) => obj is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => FormattableString.Invariant($"({x:F2}, {y:F2}, {z:F2})");
}
