namespace Engine;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in its rectangle, drawn with a font at a size; rich-text tags (b, i, color, size) when enabled.
/// Its value is set as a string or as characters (<see cref="SetCharacters"/>, a script's text read
/// straight from its own string): characters are copied into a buffer the text keeps, so a text that
/// changes every frame (a status line) costs no garbage, and a string is made of them only when
/// <see cref="Value"/> is read.
/// </summary>
public class Text : Graphic, IStoredFieldsSource
{
    // null while the value is held as characters; stored files and clones see it as the string (see IStoredFieldsSource)
    [SerializeField(Name = "Value")] private string? _value = "";
    private char[] _chars = [];
    private int _charCount;

    public string Value
    {
        get => _value ??= new string(_chars, 0, _charCount);
        set => _value = value ?? "";
    }

    /// <summary>The value's characters, without making a string of them.</summary>
    public ReadOnlySpan<char> Characters => _value is not null ? _value : _chars.AsSpan(0, _charCount);

    /// <summary>Sets the value to a copy of these characters; the buffer only grows when a value is longer than any before, with room to spare.</summary>
    public void SetCharacters(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(Characters)) return;
        if (value.Length > _chars.Length) _chars = new char[Math.Max(value.Length + Math.Min(value.Length, 256), 32)];
        value.CopyTo(_chars);
        _charCount = value.Length;
        _value = null;
    }

    void IStoredFieldsSource.BeforeRead() => _ = Value;

    public Font? Font;
    public int FontSize = 24;
    public FontStyle FontStyle;
    public TextAnchor Alignment = TextAnchor.MiddleCenter;
    public bool RichText = true;

    /// <summary>Breaks lines at the rectangle's width; otherwise lines run on.</summary>
    public bool Wrap = true;
    public float LineSpacing = 1f;
}
