namespace Engine;

/// <summary>Something drawn in a UI rectangle with a colour; it can take pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.white;
    public bool RaycastTarget = true;
    public Material? Material;
}

/// <summary>A sprite (or a plain colour) filling its rectangle.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite;
    public bool PreserveAspect;
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

/// <summary>A text in its rectangle, drawn with a font at a size.</summary>
public sealed class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    public int FontSize = 24;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;
}

/// <summary>Fades and blocks a whole UI subtree at once.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}
