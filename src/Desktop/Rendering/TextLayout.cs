using System.Text;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Desktop.Rendering;

/// <summary>
/// One UI text laid out for drawing: its rich-text runs cut into words, wrapped greedily into
/// lines at the text's width (explicit line breaks always break), each word measured in its font
/// and size and kept as the UTF-8 the font library draws. Measures are in the text's own units
/// (its rectangle's), so a text that is only scaled on screen (a pulse, a panel growing in) keeps
/// its lines; its fonts are rasterised for the scale it was laid out at, and it is laid out again
/// when it is drawn more than an eighth larger or smaller than that, or when the text, its font,
/// size, style, line spacing or its rectangle's width change. Every other frame draws from here.
/// A text laid out anew reuses the storage of the last layout (its runs, pieces, lines and one
/// buffer for all the words' UTF-8), which only grows when a text needs more than it held:
/// neither drawing nor laying out makes garbage.
/// </summary>
internal sealed class TextLayout
{
    public struct Piece
    {
        /// <summary>Where the word starts in <see cref="Utf8"/>, NUL-terminated.</summary>
        public int Utf8Start;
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
    // the characters laid out (a copy: the text's own change in place when it is set from characters)
    private char[] _value = new char[64];
    private int _length;
    private EngineFont? _font;
    private int _fontSize;
    private FontStyle _style;
    private bool _rich, _wrap;
    private float _scale = float.NaN, _width = float.NaN, _lineSpacing;

    // Drawn within this share of the scale it was laid out at, a text keeps its fonts.
    private const float ScaleSlack = 1f / 8f;

    public List<Piece> Pieces { get; } = [];

    /// <summary>The pieces' words one after the other, each ending in a NUL.</summary>
    public byte[] Utf8 { get; private set; } = new byte[64];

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
        ReadOnlySpan<char> value = text.Characters;
        if (value.SequenceEqual(_value.AsSpan(0, _length)) && text.Font == _font && text.FontSize == _fontSize
            && text.FontStyle == _style && text.RichText == _rich && text.Wrap == _wrap && MathF.Abs(scale / _scale - 1f) <= ScaleSlack
            && width.Equals(_width) && text.LineSpacing.Equals(_lineSpacing)) return false;
        if (value.Length > _value.Length) _value = new char[Math.Max(value.Length, 2 * _value.Length)];
        value.CopyTo(_value);
        _length = value.Length;
        _font = text.Font;
        _fontSize = text.FontSize;
        _style = text.FontStyle;
        _rich = text.RichText;
        _wrap = text.Wrap;
        _scale = scale;
        _width = width;
        _lineSpacing = text.LineSpacing;
        BaseColor = text.DrawColor;
        RichText.Parse(_value.AsSpan(0, _length), BaseColor, _fontSize, _style, _rich, _runs);
        LayOut(fonts);
        return true;
    }

    private void LayOut(UiFonts fonts)
    {
        Pieces.Clear();
        Lines.Clear();
        int utf8Length = 0;
        var current = new Line();
        float toUnits = 1f / _scale;
        foreach (TextRun run in _runs)
        {
            float size = run.Size * _scale;
            int fontSize = UiFonts.SizeOf(size);
            ReadOnlySpan<char> rest = run.In(_value.AsSpan(0, _length));
            for (bool first = true; ; first = false)
            {
                if (!first) current = Break(current);
                int newline = rest.IndexOf('\n');
                ReadOnlySpan<char> paragraph = newline < 0 ? rest : rest[..newline];
                for (int start = 0; start < paragraph.Length;)
                {
                    ReadOnlySpan<char> word = paragraph[start..WordEnd(paragraph, start)];
                    start += word.Length;
                    RlFont font = fonts.For(_font, fontSize, word);
                    int at = utf8Length;
                    utf8Length = Append(word, at);
                    float w = Measure(font, at, size) * toUnits;
                    bool blank = word.IsWhiteSpace();
                    if (_wrap && current.Width > 0f && current.Width + w > _width && !blank) current = Break(current);
                    // a line does not start with the spaces it wrapped at
                    if (current.Width == 0f && blank && current.Count > 0)
                    {
                        utf8Length = at;
                        continue;
                    }
                    Pieces.Add(new Piece { Utf8Start = at, Style = run, FontSize = fontSize, Width = w });
                    current.Count++;
                    current.Width += w;
                }
                if (newline < 0) break;
                rest = rest[(newline + 1)..];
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

    private unsafe float Measure(RlFont font, int at, float size)
    {
        fixed (byte* text = &Utf8[at]) return Raylib.MeasureTextEx(font, (sbyte*)text, size, 0f).X;
    }

    // Writes the word's UTF-8 and a NUL at the offset, the buffer grown if it must; returns the end.
    private int Append(ReadOnlySpan<char> word, int at)
    {
        int needed = at + Encoding.UTF8.GetMaxByteCount(word.Length) + 1;
        if (needed > Utf8.Length)
        {
            byte[] grown = new byte[Math.Max(needed, Utf8.Length * 2)];
            Utf8.AsSpan(0, at).CopyTo(grown);
            Utf8 = grown;
        }
        int end = at + Encoding.UTF8.GetBytes(word, Utf8.AsSpan(at));
        Utf8[end] = 0;
        return end + 1;
    }

    // The end of the word starting at start: it takes the space after it; any CJK character stands alone.
    private static int WordEnd(ReadOnlySpan<char> s, int start)
    {
        for (int i = start; i < s.Length; i++)
            if (s[i] == ' ' || s[i] > 0x2E7F) return i + 1;
        return s.Length;
    }
}
