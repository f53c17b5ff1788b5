using System.Globalization;

namespace Engine;

/// <summary>A stretch of a text drawn in one style: its characters from Start, Length of them.</summary>
public readonly record struct TextRun(int Start, int Length, Color Color, int Size, bool Bold, bool Italic)
{
    /// <summary>The run's characters in the text it was parsed from.</summary>
    public ReadOnlySpan<char> In(ReadOnlySpan<char> text) => text.Slice(Start, Length);
}

/// <summary>
/// Splits rich text into styled runs. Tags: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB[AA]|name&gt;, &lt;size=N&gt;
/// and their closing forms; anything else that looks like a tag stays as text, as does a closing tag
/// without its opening one. A run is a range of the text (what lies between two tags), so parsing
/// makes no strings: a text laid out anew costs no garbage.
/// </summary>
public static class RichText
{
    private enum Tag { Bold, Italic, Color, Size }

    // the tags open at a point of the parse, kept for the next parse on the thread
    [ThreadStatic] private static Stack<(Tag Tag, Color Color, int Size, bool Bold, bool Italic)>? s_open;

    /// <summary>A string's runs (scripts reach this form).</summary>
    public static void Parse(string text, Color color, int size, FontStyle style, bool rich, List<TextRun> runs) =>
        Parse(text.AsSpan(), color, size, style, rich, runs);

    /// <summary>The runs of a text's characters (a text kept as characters, see <see cref="Text.Characters"/>).</summary>
    public static void Parse(ReadOnlySpan<char> text, Color color, int size, FontStyle style, bool rich, List<TextRun> runs)
    {
        runs.Clear();
        bool bold = style is FontStyle.Bold or FontStyle.BoldAndItalic, italic = style is FontStyle.Italic or FontStyle.BoldAndItalic;
        if (!rich || text.IndexOf('<') < 0)
        {
            if (text.Length > 0) runs.Add(new TextRun(0, text.Length, color, size, bold, italic));
            return;
        }
        Stack<(Tag Tag, Color Color, int Size, bool Bold, bool Italic)> open = s_open ??= new();
        open.Clear();
        int i = 0, start = 0;
        while (i < text.Length)
        {
            int close = text[i] == '<' ? text[(i + 1)..].IndexOf('>') : -1;
            if (close >= 0) close += i + 1;
            if (close > i && TryTag(text.Slice(i + 1, close - i - 1), out Tag tag, out bool closing, out Color tagColor, out int tagSize)
                && (!closing || (open.Count > 0 && open.Peek().Tag == tag)))
            {
                if (i > start) runs.Add(new TextRun(start, i - start, color, size, bold, italic));
                if (closing)
                {
                    (_, color, size, bold, italic) = open.Pop();
                }
                else
                {
                    open.Push((tag, color, size, bold, italic));
                    switch (tag)
                    {
                        case Tag.Bold: bold = true; break;
                        case Tag.Italic: italic = true; break;
                        case Tag.Color: color = tagColor; break;
                        case Tag.Size: size = tagSize; break;
                    }
                }
                i = close + 1;
                start = i;
                continue;
            }
            i++;
        }
        if (text.Length > start) runs.Add(new TextRun(start, text.Length - start, color, size, bold, italic));
    }

    private static readonly (string Name, Color Color)[] Named =
    [
        ("white", Color.white), ("black", Color.black), ("red", Color.red), ("green", Color.green),
        ("blue", Color.blue), ("yellow", Color.yellow), ("grey", Color.gray), ("gray", Color.gray),
    ];

    private static bool TryTag(ReadOnlySpan<char> body, out Tag tag, out bool closing, out Color color, out int size)
    {
        tag = default;
        color = default;
        size = 0;
        closing = body.Length > 0 && body[0] == '/';
        if (closing) body = body[1..];
        int eq = body.IndexOf('=');
        ReadOnlySpan<char> name = eq < 0 ? body : body[..eq];
        // Quotes around a value are dropped, so size="20" reads like size=20.
        ReadOnlySpan<char> value = eq < 0 ? default : body[(eq + 1)..].Trim('"');
        if (closing && eq >= 0) return false;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Bold; return eq < 0; }
        if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) { tag = Tag.Italic; return eq < 0; }
        if (name.Equals("color", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Color;
            return closing || TryColor(value, out color);
        }
        if (name.Equals("size", StringComparison.OrdinalIgnoreCase))
        {
            tag = Tag.Size;
            // A zero, negative or unreadable size rejects the whole tag. A closing tag needs no
            // value, since the stack supplies the style.
            return closing || (int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out size) && size > 0);
        }
        return false;
    }

    private static bool TryColor(ReadOnlySpan<char> value, out Color color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            ReadOnlySpan<char> hex = value[1..];
            if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v)) return false;
            if (hex.Length == 6) v = (v << 8) | 0xFF;
            color = Color.FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
            return true;
        }
        foreach (var (name, named) in Named)
        {
            if (!value.Equals(name, StringComparison.OrdinalIgnoreCase)) continue;
            color = named;
            return true;
        }
        return false;
    }
}
