namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>A text in its rectangle, drawn with a font at a size; rich-text tags (b, i, color, size) when enabled.</summary>
public class Text : Graphic
{
    public string Value = "";
    public Font? Font;
    public int FontSize = 24;
    public FontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;
}
