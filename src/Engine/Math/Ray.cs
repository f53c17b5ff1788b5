/*
 * Pairs a start point with a direction that the constructor and the setter normalise, so the
 * distance given to GetPoint is a length along the ray.
 */
namespace Engine;

/// <summary>A half-line: an origin and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    private Vector3 _direction;

    public Vector3 origin;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>Always of unit length (zero for a zero vector).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// A negative distance gives a point behind the origin; a default ray has a zero direction, so
    /// it gives the origin back whatever the finite distance.
    /// </summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);
    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);
    public readonly bool Equals(Ray o) => origin == o.origin && _direction == o._direction;
    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
