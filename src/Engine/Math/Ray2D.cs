/*
 * Pairs a start point in the plane with a direction that goes through Vector2's normalized in both
 * the constructor and the setter, so GetPoint can take a plain length.
 */
namespace Engine;

/// <summary>A half-line in the plane: an origin and a unit direction.</summary>
public struct Ray2D : IEquatable<Ray2D>
{
    private Vector2 _direction;

    public Vector2 origin;

    public Ray2D(Vector2 origin, Vector2 direction)
    {
        this.origin = origin;
        _direction = direction.normalized;
    }

    /// <summary>Always of unit length (zero for a zero vector).</summary>
    public Vector2 direction
    {
        readonly get => _direction;
        set => _direction = value.normalized;
    }

    /// <summary>
    /// From origin (1, 0) along (0, 1), a distance of 3 gives (1, 3); a default ray has a zero
    /// direction and stays at its origin.
    /// </summary>
    public readonly Vector2 GetPoint(float distance) => origin + _direction * distance;

    public static bool operator ==(Ray2D a, Ray2D b) => a.Equals(b);
    public static bool operator !=(Ray2D a, Ray2D b) => !a.Equals(b);
    public readonly bool Equals(Ray2D o) => origin == o.origin && _direction == o._direction;
    public override readonly bool Equals(object? obj) => obj is Ray2D r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);
    public override readonly string ToString() => $"Origin: {origin}, Dir: {_direction}";
}
