using System.Text;

namespace Script.Binding;

/// <summary>
/// The .NET strings made of short Lua strings a script hands the host, kept for the next time the
/// same text comes: names a script passes every bite or frame (a trigger, a node's name) would
/// otherwise be decoded into a new string at each call. A small direct-mapped table by the text's
/// bytes; a collision replaces the older entry. Long texts (status lines, messages) are decoded
/// each time, as they seldom repeat. The short texts a module spells out in its source (a trigger's
/// name, a sound's) are made as it loads and found again by their characters, so the first time a
/// script hands one over in play costs nothing either. Used on the state's thread only.
/// </summary>
internal sealed class HandedInStrings
{
    // Lua's own short strings (interned by Lua) are at most 40 bytes
    public const int MaxBytes = 40;
    private const int Slots = 256;

    // more than the game's modules spell out together; a source past it teaches nothing more
    private const int MaxLearned = 4096;

    private readonly string?[] _strings = new string[Slots];
    private readonly HashSet<string> _learned = new(StringComparer.Ordinal);

    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        int slot = Slot(utf8);
        // the text decoded on the stack is compared with the string kept: a new text costs its string alone
        Span<char> chars = stackalloc char[MaxBytes];
        chars = chars[..Encoding.UTF8.GetChars(utf8, chars)];
        if (_strings[slot] is { } known && chars.SequenceEqual(known)) return known;
        string s = _learned.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars, out string? learned) ? learned : new string(chars);
        _strings[slot] = s;
        return s;
    }

    /// <summary>Keeps the short quoted texts of a module's source (without escapes; a quote in a comment only adds a text no one asks for).</summary>
    public void Learn(ReadOnlySpan<byte> source)
    {
        for (int i = 0; i < source.Length && _learned.Count < MaxLearned; i++)
        {
            byte quote = source[i];
            if (quote != '\'' && quote != '"') continue;
            int end = i + 1;
            bool escaped = false;
            for (; end < source.Length && source[end] != quote && source[end] != '\n'; end++)
            {
                if (source[end] != '\\') continue;
                escaped = true;
                end++;
            }
            if (!escaped && end < source.Length && source[end] == quote && end - i - 1 <= MaxBytes) _learned.Add(Encoding.UTF8.GetString(source[(i + 1)..end]));
            i = end;
        }
    }

    // FNV-1a over the bytes
    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        uint h = 2166136261;
        foreach (byte b in utf8) h = (h ^ b) * 16777619;
        return (int)(h % Slots);
    }
}
