using System.Text;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineFont = Engine.Font;
using EngineImage = Engine.Image;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

namespace Desktop.Rendering;

/// <summary>
/// Draws the canvases' graphics in their draw order over whatever is already on the screen:
/// images as textured quads (sprite or plain colour, canvas-group alpha, rect-mask clipping),
/// images whose material carries a "_HollowTex" mask through a shader that cuts the mask's holes,
/// and texts with their font (the shipped DejaVu Sans when a text has none), rich-text runs,
/// wrapping and alignment. Call <see cref="Draw"/> between BeginDrawing and EndDrawing, after the 3D pass.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    public const string DefaultFontFile = "fonts/DejaVuSans.ttf";
    private const string HollowProperty = "_HollowTex";

    private const string HollowFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform sampler2D hollowTex;
        uniform vec4 uvRect;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            vec2 maskUv = (fragTexCoord - uvRect.xy) / uvRect.zw;
            finalColor = vec4(texel.rgb, texel.a * texture(hollowTex, maskUv).a);
        }
        """;

    private readonly GpuCache _textures;
    private readonly byte[]? _defaultFontData;
    private readonly Dictionary<(EngineFont? Font, int Size), (RlFont Font, HashSet<int> Codepoints)> _fonts = [];
    private readonly Shader _hollow;
    private readonly int _hollowTexLoc, _uvRectLoc;
    private readonly List<TextRun> _runs = [];
    private readonly List<List<(string Text, TextRun Style, float Width)>> _lines = [];

    /// <param name="textures">The texture uploads shared with the scene renderer.</param>
    /// <param name="defaultFontPath">Font for texts without one; by default fonts/DejaVuSans.ttf beside the program.</param>
    public UiRenderer(GpuCache textures, string? defaultFontPath = null)
    {
        _textures = textures;
        string path = defaultFontPath ?? Path.Combine(AppContext.BaseDirectory, DefaultFontFile);
        if (File.Exists(path)) _defaultFontData = File.ReadAllBytes(path);
        else Log.Error($"UI font \"{path}\" is missing; texts without a font use raylib's built-in font");
        _hollow = Raylib.LoadShaderFromMemory(null, HollowFragment);
        _hollowTexLoc = Raylib.GetShaderLocation(_hollow, "hollowTex");
        _uvRectLoc = Raylib.GetShaderLocation(_hollow, "uvRect");
    }

    public void Draw(Runtime runtime)
    {
        CanvasSystem? canvases = runtime.FindSystem<CanvasSystem>();
        if (canvases is null) return;
        int screenHeight = Raylib.GetScreenHeight();
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored or rotated UI must not vanish
        Rect? scissor = null;
        foreach (ref readonly UiDrawItem item in canvases.DrawList)
        {
            Graphic g = item.Graphic;
            if (g.IsDestroyed || !g.HasGeometry || !g.Node.ActiveInHierarchy) continue;
            EngineColor color = g.DrawColor;
            color.a *= item.GroupAlpha;
            if (color.a <= 0f) continue;

            Rect? wanted = item.Clipped ? item.Clip : null;
            if (wanted != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                if (wanted is Rect c) Raylib.BeginScissorMode((int)c.x, (int)(screenHeight - c.yMax), (int)c.width, (int)c.height);
                scissor = wanted;
            }

            switch (g)
            {
                case EngineImage image: DrawImage(image, in item, color, screenHeight); break;
                case Text text: DrawText(text, in item, screenHeight); break;
            }
        }
        if (scissor is not null) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(EngineImage image, in UiDrawItem item, EngineColor color, int screenHeight)
    {
        Sprite? sprite = image.ActiveSprite;
        uint textureId = Rlgl.GetTextureIdDefault();
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (sprite is not null)
        {
            Texture2D tex = _textures.GetTexture(sprite.Texture);
            textureId = tex.Id;
            Rect r = sprite.Rect;
            // Engine rows and GL rows both start at the bottom, so v grows upwards like the sprite rectangle.
            u0 = r.x / tex.Width;
            u1 = (r.x + r.width) / tex.Width;
            v0 = r.y / tex.Height;
            v1 = (r.y + r.height) / tex.Height;
        }

        Engine.Texture? mask = image.Material?.GetTexture(HollowProperty);
        if (mask is not null)
        {
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_hollow);
            Raylib.SetShaderValueTexture(_hollow, _hollowTexLoc, _textures.GetTexture(mask));
            Raylib.SetShaderValue(_hollow, _uvRectLoc, new Num.Vector4(u0, v0, u1 - u0, v1 - v0), ShaderUniformDataType.Vec4);
        }

        if (image.Material is Engine.Material m) color *= m.Color;
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        Corner(item.P1, u0, v1, screenHeight);
        Corner(item.P0, u0, v0, screenHeight);
        Corner(item.P3, u1, v0, screenHeight);
        Corner(item.P2, u1, v1, screenHeight);
        Rlgl.End();
        Rlgl.SetTexture(0);

        if (mask is not null)
        {
            Rlgl.DrawRenderBatchActive(); // the mask belongs to this quad alone
            Raylib.EndShaderMode();
        }
    }

    private static void Corner(Engine.Vector2 p, float u, float v, int screenHeight)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(p.x, screenHeight - p.y);
    }

    private void DrawText(Text text, in UiDrawItem item, int screenHeight)
    {
        if (string.IsNullOrEmpty(text.Value)) return;
        RectTransform rt = text.RectTransform;
        Rect local = rt.Rect;
        float width = (item.P3 - item.P0).magnitude, height = (item.P1 - item.P0).magnitude;
        float scale = local.width > 0f ? width / local.width : 1f;
        RichText.Parse(text.Value, text.DrawColor, text.FontSize, text.FontStyle, text.RichText, _runs);
        LayOut(text, scale, width);

        float lineHeight = text.FontSize * scale * MathF.Max(0.1f, text.LineSpacing);
        float blockHeight = 0f;
        foreach (var line in _lines) blockHeight += LineHeight(line, scale, lineHeight);
        int anchor = (int)text.Alignment;
        int column = anchor % 3, row = anchor / 3;
        // Top-left of the rectangle in raylib's y-down screen space.
        float left = MathF.Min(item.P0.x, item.P1.x), top = screenHeight - MathF.Max(item.P1.y, item.P2.y);
        float y = top + row switch { 0 => 0f, 1 => (height - blockHeight) / 2f, _ => height - blockHeight };
        foreach (var line in _lines)
        {
            float lineWidth = 0f;
            foreach (var piece in line) lineWidth += piece.Width;
            float h = LineHeight(line, scale, lineHeight);
            float x = left + column switch { 0 => 0f, 1 => (width - lineWidth) / 2f, _ => width - lineWidth };
            foreach (var (pieceText, style, pieceWidth) in line)
            {
                float size = style.Size * scale;
                RlFont font = FontFor(text.Font, (int)MathF.Round(size), pieceText);
                RlColor c = ToRl(style.Color, item.GroupAlpha);
                var pos = new Num.Vector2(x, y + (h - size));
                Raylib.DrawTextEx(font, pieceText, pos, size, 0f, c);
                if (style.Bold) Raylib.DrawTextEx(font, pieceText, pos + new Num.Vector2(MathF.Max(1f, size / 24f), 0f), size, 0f, c);
                x += pieceWidth;
            }
            y += h;
        }
    }

    private static float LineHeight(List<(string Text, TextRun Style, float Width)> line, float scale, float fallback)
    {
        float h = 0f;
        foreach (var piece in line) h = MathF.Max(h, piece.Style.Size * scale);
        return line.Count == 0 ? fallback : MathF.Max(h, fallback);
    }

    // Greedy word wrap across styled runs; explicit line breaks always break.
    private void LayOut(Text text, float scale, float maxWidth)
    {
        foreach (var l in _lines) l.Clear();
        int used = 0;
        List<(string, TextRun, float)> NewLine()
        {
            if (used == _lines.Count) _lines.Add([]);
            return _lines[used++];
        }
        var current = NewLine();
        float lineWidth = 0f;
        foreach (TextRun run in _runs)
        {
            string[] paragraphs = run.Text.Split('\n');
            for (int p = 0; p < paragraphs.Length; p++)
            {
                if (p > 0) { current = NewLine(); lineWidth = 0f; }
                foreach (string word in SplitKeepingSpaces(paragraphs[p]))
                {
                    float size = run.Size * scale;
                    float w = Raylib.MeasureTextEx(FontFor(text.Font, (int)MathF.Round(size), word), word, size, 0f).X;
                    if (text.Wrap && lineWidth > 0f && lineWidth + w > maxWidth && !string.IsNullOrWhiteSpace(word))
                    {
                        current = NewLine();
                        lineWidth = 0f;
                    }
                    if (lineWidth == 0f && string.IsNullOrWhiteSpace(word) && current.Count > 0) continue;
                    current.Add((word, run, w));
                    lineWidth += w;
                }
            }
        }
        _lines.RemoveRange(used, _lines.Count - used);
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

    /// <summary>Draws a line of text at a screen point (pixels, origin top left) in the game's font.</summary>
    public void DrawScreenText(string text, Engine.Vector2 at, int size, EngineColor color) =>
        Raylib.DrawTextEx(FontFor(null, size, text), text, new Num.Vector2(at.x, at.y), size, 0f, ToRl(color, 1f));

    // Fonts are rasterised per size with the code points seen so far; a new code point reloads that size.
    private RlFont FontFor(EngineFont? font, int size, string text)
    {
        size = Math.Clamp(size, 4, 256);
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

    private static RlColor ToRl(EngineColor c, float alpha)
    {
        c.a *= alpha;
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var (font, _) in _fonts.Values) Raylib.UnloadFont(font);
        _fonts.Clear();
        Raylib.UnloadShader(_hollow);
    }
}
