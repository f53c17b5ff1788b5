namespace Engine;

/// <summary>Frame and physics time of one runtime.</summary>
public sealed class Clock
{
    private float _deltaTime;

    /// <summary>Scaled time of this frame; inside a physics tick, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : _deltaTime;
    public float UnscaledDeltaTime { get; private set; }
    public float FixedDeltaTime { get; set; } = 0.02f;
    public float TimeScale { get; set; } = 1f;

    /// <summary>Longest frame the simulation accepts; longer frames are cut so physics cannot spiral.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Scaled seconds since the runtime started.</summary>
    public float TotalTime { get; private set; }
    public float UnscaledTotalTime { get; private set; }
    public float FixedTime { get; internal set; }
    public int FrameCount { get; private set; }
    public bool InFixedStep { get; internal set; }

    /// <summary>Frames per second the host loop aims for; -1 means as fast as it can.</summary>
    public int TargetFrameRate { get; set; } = -1;

    internal float PhysicsDebt { get; set; }

    internal void BeginFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0f || float.IsNaN(unscaledDelta)) unscaledDelta = 0f;
        UnscaledDeltaTime = unscaledDelta;
        float clamped = MathF.Min(unscaledDelta, MaximumDeltaTime);
        _deltaTime = clamped * MathF.Max(0f, TimeScale);
        TotalTime += _deltaTime;
        UnscaledTotalTime += unscaledDelta;
        PhysicsDebt += _deltaTime;
        FrameCount++;
    }
}

/// <summary>Time of the current runtime, for component code.</summary>
public static class Time
{
    private static Clock Clock => Runtime.Current.Clock;

    public static float DeltaTime => Clock.DeltaTime;
    public static float UnscaledDeltaTime => Clock.UnscaledDeltaTime;
    public static float FixedDeltaTime { get => Clock.FixedDeltaTime; set => Clock.FixedDeltaTime = value; }
    public static float TimeScale { get => Clock.TimeScale; set => Clock.TimeScale = value; }
    public static float TotalTime => Clock.TotalTime;
    public static float UnscaledTotalTime => Clock.UnscaledTotalTime;
    public static float FixedTime => Clock.FixedTime;
    public static int FrameCount => Clock.FrameCount;
}
