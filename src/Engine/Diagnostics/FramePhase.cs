namespace Engine;

/// <summary>The parts of <see cref="Runtime.Step"/>, in the frame's order; together they cover the whole step.</summary>
public enum FramePhase
{
    /// <summary>Input sampled, queued messages delivered, systems' frame start.</summary>
    Input,
    /// <summary>The fixed steps time owes: physics ticks and every system's physics step.</summary>
    Physics,
    /// <summary>First-frame calls, systems' before-update, frame ticks.</summary>
    Update,
    /// <summary>Stepped routines waiting a frame, seconds or a condition.</summary>
    Routines,
    /// <summary>Systems' after-update: tweens, animation, particles.</summary>
    AfterUpdate,
    /// <summary>Late ticks.</summary>
    LateUpdate,
    /// <summary>Systems' before-render and the renderer.</summary>
    Render,
    /// <summary>End-of-frame routines, deferred destroys, systems' end of frame.</summary>
    EndOfFrame,
}

internal static class FramePhases
{
    public const int Count = (int)FramePhase.EndOfFrame + 1;

    /// <summary>The names traces and read-outs show.</summary>
    public static readonly string[] Names = ["input", "physics", "update", "routines", "after update", "late update", "render", "end of frame"];
}
