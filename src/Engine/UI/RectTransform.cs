namespace Engine;

/// <summary>
/// Rectangle placement of a UI node inside its parent rectangle: anchors (fractions of the parent),
/// a pivot (fraction of itself), the anchored position of the pivot and the size delta.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100f, 100f);
}
