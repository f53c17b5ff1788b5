using System.Text;

namespace Script.Binding;

/// <summary>
/// The .NET strings made of short Lua strings a script hands the host, kept for the next time the
/// same text comes: names a script passes every bite or frame (a trigger, a node's name) would
/// otherwise be decoded into a new string at each call. A small direct-mapped table by the text's
/// bytes; a collision replaces the older entry. Long texts (status lines, messages) are decoded
/// each time, as they seldom repeat. Used on the state's thread only.
/// </summary>
internal sealed class HandedInStrings
{
    // Lua's own short strings (interned by Lua) are at most 40 bytes
    public const int MaxBytes = 40;
    private const int Slots = 256;

    private readonly string?[] _strings = new string[Slots];

    public string Get(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > MaxBytes) return Encoding.UTF8.GetString(utf8);
        int slot = Slot(utf8);
        // the text decoded on the stack is compared with the string kept: a new text costs its string alone
        Span<char> chars = stackalloc char[MaxBytes];
        chars = chars[..Encoding.UTF8.GetChars(utf8, chars)];
        if (_strings[slot] is { } known && chars.SequenceEqual(known)) return known;
        string s = new(chars);
        _strings[slot] = s;
        return s;
    }

    // FNV-1a over the bytes
    private static int Slot(ReadOnlySpan<byte> utf8)
    {
        uint h = 2166136261;
        foreach (byte b in utf8) h = (h ^ b) * 16777619;
        return (int)(h % Slots);
    }
}
