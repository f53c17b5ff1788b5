using System.Text;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineFont = Engine.Font;

namespace Desktop.Rendering;

/// <summary>
/// One UI text laid out for drawing: its rich-text runs cut into words, wrapped greedily into
/// lines at the text's width (explicit line breaks always break), each word measured in its font
/// and size and kept as the UTF-8 the font library draws. Measures are in the text's own units
/// (its rectangle's), so a text that is only scaled on screen (a pulse, a panel growing in) keeps
/// its lines; its fonts are rasterised for the scale it was laid out at, and it is laid out again
/// when it is drawn more than an eighth larger or smaller than that, or when the text, its font,
/// size, style, line spacing or its rectangle's width change. Every other frame draws from here
/// and allocates nothing.
/// </summary>
internal sealed class TextLayout
{
    public struct Piece
    {
        /// <summary>The word, NUL-terminated.</summary>
        public byte[] Utf8;
        public TextRun Style;
        /// <summary>The size of the font rasterised for it, in pixels.</summary>
        public int FontSize;
        /// <summary>Width in the text's units.</summary>
        public float Width;
    }

    public struct Line
    {
        public int First, Count;
        /// <summary>In the text's units.</summary>
        public float Width, Height;
    }

    private readonly List<TextRun> _runs = [];
    private string? _value;
    private EngineFont? _font;
    private int _fontSize;
    private FontStyle _style;
    private bool _rich, _wrap;
    private float _scale = float.NaN, _width = float.NaN, _lineSpacing;

    // Drawn within this share of the scale it was laid out at, a text keeps its fonts.
    private const float ScaleSlack = 1f / 8f;

    public List<Piece> Pieces { get; } = [];
    public List<Line> Lines { get; } = [];
    public float BlockHeight { get; private set; }

    /// <summary>The text's own colour when it was laid out: pieces in it follow the text's colour as it is now.</summary>
    public EngineColor BaseColor { get; private set; }

    /// <summary>
    /// Lays the text out (width in its units, drawn at scale pixels per unit, which must be
    /// positive) unless what it was laid out for is unchanged; true when it did.
    /// </summary>
    public bool Update(Text text, float scale, float width, UiFonts fonts)
    {
        if (string.Equals(text.Value, _value, StringComparison.Ordinal) && text.Font == _font && text.FontSize == _fontSize
            && text.FontStyle == _style && text.RichText == _rich && text.Wrap == _wrap && MathF.Abs(scale / _scale - 1f) <= ScaleSlack
            && width.Equals(_width) && text.LineSpacing.Equals(_lineSpacing)) return false;
        _value = text.Value;
        _font = text.Font;
        _fontSize = text.FontSize;
        _style = text.FontStyle;
        _rich = text.RichText;
        _wrap = text.Wrap;
        _scale = scale;
        _width = width;
        _lineSpacing = text.LineSpacing;
        BaseColor = text.DrawColor;
        RichText.Parse(_value, BaseColor, _fontSize, _style, _rich, _runs);
        LayOut(fonts);
        return true;
    }

    private void LayOut(UiFonts fonts)
    {
        Pieces.Clear();
        Lines.Clear();
        var current = new Line();
        foreach (TextRun run in _runs)
        {
            float size = run.Size * _scale;
            int fontSize = UiFonts.SizeOf(size);
            float toUnits = 1f / _scale;
            string[] paragraphs = run.Text.Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) current = Break(current);
                foreach (string word in SplitKeepingSpaces(paragraphs[p]))
                {
                    byte[] utf8 = Utf8(word);
                    float w = Measure(fonts.For(_font, fontSize, word), utf8, size) * toUnits;
                    bool blank = string.IsNullOrWhiteSpace(word);
                    if (_wrap && current.Width > 0f && current.Width + w > _width && !blank) current = Break(current);
                    // a line does not start with the spaces it wrapped at
                    if (current.Width == 0f && blank && current.Count > 0) continue;
                    Pieces.Add(new Piece { Utf8 = utf8, Style = run, FontSize = fontSize, Width = w });
                    current.Count++;
                    current.Width += w;
                }
            }
        }
        Break(current);

        float fallback = _fontSize * MathF.Max(0.1f, _lineSpacing);
        BlockHeight = 0f;
        for (int l = 0; l < Lines.Count; l++)
        {
            Line line = Lines[l];
            float h = 0f;
            for (int i = line.First; i < line.First + line.Count; i++) h = MathF.Max(h, Pieces[i].Style.Size);
            line.Height = line.Count == 0 ? fallback : MathF.Max(h, fallback);
            Lines[l] = line;
            BlockHeight += line.Height;
        }
    }

    // Ends the line and starts the next one after it.
    private Line Break(Line line)
    {
        Lines.Add(line);
        return new Line { First = Pieces.Count };
    }

    private static unsafe float Measure(Raylib_cs.Font font, byte[] utf8, float size)
    {
        fixed (byte* text = utf8) return Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f).X;
    }

    private static byte[] Utf8(string word)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(word) + 1];
        Encoding.UTF8.GetBytes(word, bytes);
        return bytes;
    }

    private static IEnumerable<string> SplitKeepingSpaces(string s)
    {
        int start = 0;
        for (int i = 0; i < s.Length; i++)
        {
            bool breakAfter = s[i] == ' ' || s[i] > 0x2E7F; // spaces, and any CJK character stands alone
            if (!breakAfter) continue;
            yield return s[start..(i + 1)];
            start = i + 1;
        }
        if (start < s.Length) yield return s[start..];
    }
}
