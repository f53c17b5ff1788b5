using System.Text;
using Raylib_cs;
using EngineFont = Engine.Font;
using RlFont = Raylib_cs.Font;

namespace Desktop.Rendering;

/// <summary>
/// The UI's fonts rasterised per size, each with the code points seen so far (a new code point
/// reloads that size). A text asks for its code points once, when it is laid out; drawing then
/// only looks the font up.
/// </summary>
internal sealed class UiFonts : IDisposable
{
    public const int MinSize = 4, MaxSize = 256;

    private readonly byte[]? _defaultFontData;
    private readonly Dictionary<(EngineFont? Font, int Size), (RlFont Font, HashSet<int> Codepoints)> _fonts = [];

    /// <param name="defaultFontData">The font of texts without one (TrueType bytes); null: raylib's built-in font.</param>
    public UiFonts(byte[]? defaultFontData) => _defaultFontData = defaultFontData;

    public static int SizeOf(float pixels) => Math.Clamp((int)MathF.Round(pixels), MinSize, MaxSize);

    /// <summary>The font at a size holding every code point of the text, rasterised again if one is new.</summary>
    public RlFont For(EngineFont? font, int size, ReadOnlySpan<char> text)
    {
        byte[]? data = font?.Data ?? _defaultFontData;
        if (data is null) return Raylib.GetFontDefault();
        var key = (font, size);
        bool missing = !_fonts.TryGetValue(key, out var entry);
        HashSet<int> codepoints = missing ? [.. Enumerable.Range(32, 95)] : entry.Codepoints;
        foreach (Rune r in text.EnumerateRunes()) missing |= codepoints.Add(r.Value);
        if (!missing) return entry.Font;
        if (entry.Font.Texture.Id != 0) Raylib.UnloadFont(entry.Font);
        int[] points = [.. codepoints];
        RlFont loaded = Raylib.LoadFontFromMemory(".ttf", data, size, points, points.Length);
        Raylib.SetTextureFilter(loaded.Texture, TextureFilter.Bilinear);
        _fonts[key] = (loaded, codepoints);
        return loaded;
    }

    /// <summary>The font at a size as it is now, for a text whose code points it was asked for already.</summary>
    public RlFont At(EngineFont? font, int size)
    {
        if ((font?.Data ?? _defaultFontData) is null) return Raylib.GetFontDefault();
        return _fonts.TryGetValue((font, size), out var entry) ? entry.Font : Raylib.GetFontDefault();
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
    }
}
