namespace Engine;

/// <summary>The engine's random numbers: one seedable generator per engine scope, for its main thread.</summary>
public static class Rand
{
    private static readonly ScopeLocal<System.Random> Scoped = new(static () => new System.Random());

    private static System.Random Generator => Scoped.Value;

    public static void InitState(int seed) => Scoped.Value = new System.Random(seed);

    /// <summary>Uniform float in [min, max].</summary>
    public static float Range(float min, float max) => min + (float)Generator.NextDouble() * (max - min);

    /// <summary>Uniform integer in [min, max); min when the range is empty.</summary>
    public static int Range(int min, int max) => max <= min ? min : Generator.Next(min, max);

    /// <summary>Uniform float in [0, 1].</summary>
    public static float Value => (float)Generator.NextDouble();

    public static Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }

    public static Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.sqrMagnitude <= 1f) return v;
            }
        }
    }
}
