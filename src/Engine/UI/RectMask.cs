namespace Engine;

/// <summary>Clips the drawing and the pointer hits of everything below it to its own rectangle (scroll view ports).</summary>
public sealed class RectMask : Component
{
}
