namespace Engine;

/// <summary>
/// A facility that takes part in the frame (physics, tweens, UI events, audio...).
/// Systems run in the order they were first requested.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    private string? _traceName;

    /// <summary>The name of this system's spans in a trace.</summary>
    internal string TraceName => _traceName ??= GetType().Name;

    /// <summary>After input is sampled and messages delivered.</summary>
    protected internal virtual void OnFrameStart() { }

    /// <summary>After the physics ticks of one fixed step.</summary>
    protected internal virtual void OnPhysicsStep(float fixedDeltaTime) { }

    /// <summary>After first-frame calls, before frame ticks.</summary>
    protected internal virtual void OnBeforeUpdate() { }

    /// <summary>After frame ticks and stepped routines (tweens run here).</summary>
    protected internal virtual void OnAfterUpdate(float deltaTime) { }

    /// <summary>After late ticks, before the frame is drawn.</summary>
    protected internal virtual void OnBeforeRender() { }

    /// <summary>After end-of-frame routines and deferred destroys.</summary>
    protected internal virtual void OnEndOfFrame() { }

    /// <summary>A node left the scene for good (its components are already destroyed).</summary>
    protected internal virtual void OnNodeDestroyed(Node node) { }
}

/// <summary>Draws the scene; Desktop provides one, headless runs have none.</summary>
public interface IRenderer
{
    void Render(Runtime runtime);
}
