using Engine;

/// <summary>The quadratic Bezier step the swimmer and the fish share (de Casteljau).</summary>
internal static class Bezier
{
    /// <summary>A new array: [0] the point at t, [1] the unit tangent (zero when it vanishes). t is not clamped.</summary>
    public static Vector3[] Evaluate(float t, Vector3[] posArr)
    {
        Vector3 point = Point(t, posArr, out Vector3 tangent);
        return [point, tangent];
    }

    /// <summary>The point at t and its unit tangent, without an array: the dives step it every frame.</summary>
    public static Vector3 Point(float t, Vector3[] posArr, out Vector3 tangent)
    {
        Vector3 p0 = posArr[0], p1 = posArr[1], p2 = posArr[2];
        Vector3 a = p0 + (p1 - p0) * t;
        Vector3 d = p1 + (p2 - p1) * t - a;
        tangent = d.normalized;
        // Rounding would leave the end a hair off P2; arcs are meant to end exactly there.
        return t == 1f ? p2 : a + d * t;
    }
}
