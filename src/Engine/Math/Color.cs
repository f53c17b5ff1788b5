/*
 * Holds a colour as four floats and does its arithmetic component by component, alpha included.
 * Nothing is clamped on construction or by the operators, so sums and scaled colours may leave
 * 0..1 until ToBytes brings them back into range. Both equality operators go through the typed
 * Equals.
 */
namespace Engine;

/// <summary>Linear RGBA colour with components in 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>
    /// The fractions are 235/255 and 4/255, so ToBytes gives (255, 235, 4, 255).
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    public static Color Lerp(Color x, Color y, float t)
    {
        // Holds t to the two end colours; LerpUnclamped extrapolates instead, so t = 2 from black
        // to gray gives white.
        t = Mathf.Clamp01(t);
        return LerpUnclamped(x, y, t);
    }
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>8-bit channels, as a renderer or an image file wants them.</summary>
    public readonly (byte r, byte g, byte b, byte a) ToBytes() =>
        ((byte)MathF.Round(Mathf.Clamp01(r) * 255f), (byte)MathF.Round(Mathf.Clamp01(g) * 255f),
         (byte)MathF.Round(Mathf.Clamp01(b) * 255f), (byte)MathF.Round(Mathf.Clamp01(a) * 255f));

    /// <summary>
    /// Dividing by 255 makes ToBytes return the same bytes; 0.5 does not survive the other way, as
    /// it becomes 128 and comes back as about 0.502.
    /// </summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    /// <summary>
    /// Alpha is subtracted too: white minus white is clear, not black.
    /// </summary>
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static Color operator *(Color x, float d) => new(x.r * d, x.g * d, x.b * d, x.a * d);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact, with no tolerance; float.Equals also makes NaN equal to NaN, which == on floats would
    /// not.
    /// </summary>
    public readonly bool Equals(Color o) => r.Equals(o.r) && g.Equals(o.g) && b.Equals(o.b) && a.Equals(o.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override readonly string ToString() => FormattableString.Invariant($"RGBA({r:F3}, {g:F3}, {b:F3}, {a:F3})");
}
