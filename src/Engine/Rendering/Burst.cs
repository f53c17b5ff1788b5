namespace Engine;

public enum BurstKind { Blood, Splash }

/// <summary>One requested burst of blood or bubbles at a world point, started at a game time.</summary>
public readonly record struct Burst(BurstKind Kind, Vector3 Position, float Size, float StartTime)
{
    /// <summary>Seconds a burst stays visible.</summary>
    public const float Lifetime = 1.6f;

    /// <summary>0 at the start, 1 when the burst is over.</summary>
    public float Progress(float now) => Math.Clamp((now - StartTime) / Lifetime, 0f, 1f);
}
