using Engine;

/// <summary>The quadratic Bezier step the swimmer and the fish share (de Casteljau).</summary>
internal static class Bezier
{
    /// <summary>A new array: [0] the point at t, [1] the unit tangent (zero when it vanishes). t is not clamped.</summary>
    public static Vector3[] Evaluate(float t, Vector3[] posArr)
    {
        Vector3 p0 = posArr[0], p1 = posArr[1], p2 = posArr[2];
        Vector3 a = p0 + (p1 - p0) * t;
        Vector3 d = p1 + (p2 - p1) * t - a;
        // Rounding would leave the end a hair off P2; arcs are meant to end exactly there.
        Vector3 point = t == 1f ? p2 : a + d * t;
        return [point, d.normalized];
    }
}
