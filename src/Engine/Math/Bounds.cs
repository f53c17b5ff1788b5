namespace Engine;

/// <summary>An axis-aligned box: a centre and half sizes (extents) along each axis.</summary>
public struct Bounds : IEquatable<Bounds>
{
    private Vector3 _center, _extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = Abs(size) * 0.5f;
    }

    public Vector3 center { readonly get => _center; set => _center = value; }

    /// <summary>Twice the extents; a negative size counts as its magnitude.</summary>
    public Vector3 size { readonly get => _extents * 2f; set => _extents = Abs(value) * 0.5f; }

    public Vector3 extents { readonly get => _extents; set => _extents = Abs(value); }

    public Vector3 min { readonly get => _center - _extents; set => SetMinMax(value, max); }
    public Vector3 max { readonly get => _center + _extents; set => SetMinMax(min, value); }

    /// <summary>The box between two corners, in either order.</summary>
    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Vector3 lo = Vector3.Min(min, max), hi = Vector3.Max(min, max);
        _extents = (hi - lo) * 0.5f;
        _center = lo + _extents;
    }

    /// <summary>Whether the point lies inside or on the box.</summary>
    public readonly bool Contains(Vector3 point)
    {
        Vector3 lo = min, hi = max;
        return point.x >= lo.x && point.x <= hi.x && point.y >= lo.y && point.y <= hi.y && point.z >= lo.z && point.z <= hi.z;
    }

    /// <summary>Grows the box to take in the point.</summary>
    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(min, point), Vector3.Max(max, point));

    /// <summary>Grows the box to take in another box.</summary>
    public void Encapsulate(Bounds other)
    {
        Encapsulate(other.min);
        Encapsulate(other.max);
    }

    /// <summary>Grows the size by the amount along every axis.</summary>
    public void Expand(float amount) => _extents = Vector3.Max(_extents + new Vector3(amount, amount, amount) * 0.5f, Vector3.zero);

    /// <summary>Whether the two boxes overlap or touch.</summary>
    public readonly bool Intersects(Bounds other)
    {
        Vector3 a0 = min, a1 = max, b0 = other.min, b1 = other.max;
        return a0.x <= b1.x && a1.x >= b0.x && a0.y <= b1.y && a1.y >= b0.y && a0.z <= b1.z && a1.z >= b0.z;
    }

    /// <summary>The point of the box nearest the given point (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Min(Vector3.Max(point, min), max);

    public readonly float SqrDistance(Vector3 point) => (ClosestPoint(point) - point).sqrMagnitude;

    /// <summary>Whether the ray meets the box (a ray starting inside does, at distance 0).</summary>
    public readonly bool IntersectRay(Ray ray) => IntersectRay(ray, out _);

    /// <summary>Whether the ray meets the box, with the distance along the ray to where it enters.</summary>
    public readonly bool IntersectRay(Ray ray, out float distance)
    {
        // slabs: the ray's parameter range inside each pair of planes, narrowed axis by axis
        float near = 0f, far = float.PositiveInfinity;
        Vector3 lo = min, hi = max, o = ray.origin, d = ray.direction;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = o[axis], dir = d[axis];
            if (MathF.Abs(dir) < 1e-8f)
            {
                if (origin < lo[axis] || origin > hi[axis])
                {
                    distance = 0f;
                    return false;
                }
                continue;
            }
            float t0 = (lo[axis] - origin) / dir, t1 = (hi[axis] - origin) / dir;
            if (t0 > t1) (t0, t1) = (t1, t0);
            near = MathF.Max(near, t0);
            far = MathF.Min(far, t1);
            if (near > far)
            {
                distance = 0f;
                return false;
            }
        }
        distance = near;
        return true;
    }

    private static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public readonly bool Equals(Bounds o) => _center == o._center && _extents == o._extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);
    public override readonly string ToString() => $"Center: {_center}, Extents: {_extents}";
}
