using System.Runtime.CompilerServices;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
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

    /// <summary>
    /// Runs behind raylib's default vertex shader, which supplies fragTexCoord and fragColor.
    /// uvRect holds the sprite's corner and size in texture coordinates, so a place inside the
    /// sprite becomes 0 to 1 across the mask: with u running from 0.25 to 0.375, a fragment at
    /// 0.3125 reads the mask at 0.5. Only the mask's alpha counts, and where it is 0 the image
    /// disappears.
    /// </summary>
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
    private readonly UiFonts _fonts;
    private readonly ConditionalWeakTable<Text, TextLayout> _layouts = [];
    private readonly Shader _hollow;
    private readonly int _hollowTexLoc, _uvRectLoc;

    /// <param name="textures">The texture uploads shared with the scene renderer.</param>
    /// <param name="defaultFontPath">Font for texts without one; by default fonts/DejaVuSans.ttf beside the program.</param>
    public UiRenderer(GpuCache textures, string? defaultFontPath = null)
    {
        _textures = textures;
        string path = defaultFontPath ?? Path.Combine(AppContext.BaseDirectory, DefaultFontFile);
        byte[]? defaultFont = null;
        if (File.Exists(path)) defaultFont = File.ReadAllBytes(path);
        else Log.Error($"UI font \"{path}\" is missing; texts without a font use raylib's built-in font");
        _fonts = new UiFonts(defaultFont);
        _hollow = Raylib.LoadShaderFromMemory(null, HollowFragment);
        _hollowTexLoc = Raylib.GetShaderLocation(_hollow, "hollowTex");
        _uvRectLoc = Raylib.GetShaderLocation(_hollow, "uvRect");
    }

    public void Draw(Runtime runtime)
    {
        CanvasSystem? canvases = runtime.FindSystem<CanvasSystem>();
        if (canvases is null) return;
        int screenHeight = Raylib.GetScreenHeight();
        // Vertices queued earlier must be drawn before the culling state changes, because rlgl
        // applies that state at once while the vertices wait in the batch.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling(); // mirrored or rotated UI must not vanish
        Rect? scissor = null;
        foreach (ref readonly UiDrawItem item in canvases.DrawList)
        {
            Graphic g = item.Graphic;
            if (g.IsDestroyed || !g.HasGeometry || !g.Node.ActiveInHierarchy) continue;
            EngineColor color = g.DrawColor;
            // The group's alpha is multiplied in before the test, so a graphic in a fully faded
            // group is skipped altogether.
            color.a *= item.GroupAlpha;
            if (color.a <= 0f) continue;

            // Null means no clipping. Comparing with the active rectangle lets neighbours that
            // share a clip run on without ending and restarting scissor mode.
            Rect? wanted = item.Clipped ? item.Clip : null;
            if (wanted != scissor)
            {
                if (scissor is not null) Raylib.EndScissorMode();
                // Scissor mode takes the top left corner with y downwards, so the upper edge is
                // flipped: on a screen 720 high, a clip with yMax 700 starts at row 20.
                if (wanted is Rect c) Raylib.BeginScissorMode((int)c.x, (int)(screenHeight - c.yMax), (int)c.width, (int)c.height);
                scissor = wanted;
            }

            switch (g)
            {
                case EngineImage image: DrawImage(image, in item, color, screenHeight); break;
                case Text text: DrawText(text, in item, screenHeight); break;
            }
        }
        // A clip left open by the last item would also cut whatever is drawn after the UI.
        if (scissor is not null) Raylib.EndScissorMode();
        // The UI's own quads must go out while culling is still off; only then is it switched back
        // on for later drawing.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void DrawImage(EngineImage image, in UiDrawItem item, EngineColor color, int screenHeight)
    {
        Sprite? sprite = image.ActiveSprite;
        // Without a sprite the quad samples raylib's plain white default texture, so the vertex
        // colour alone shows.
        uint textureId = Rlgl.GetTextureIdDefault();
        float u0 = 0f, v0 = 0f, u1 = 1f, v1 = 1f;
        if (sprite is not null)
        {
            Texture2D tex = _textures.GetTexture(sprite.Texture);
            textureId = tex.Id;
            Rect r = sprite.Rect;
            // Engine rows and GL rows both start at the bottom, so v grows upwards like the sprite rectangle.
            u0 = r.x / tex.Width;
            // Pixel rectangle to texture fraction: a sprite at x 64, 32 wide, in a texture 256
            // wide spans u from 0.25 to 0.375.
            u1 = (r.x + r.width) / tex.Width;
            v0 = r.y / tex.Height;
            v1 = (r.y + r.height) / tex.Height;
        }

        Engine.Texture? mask = image.Material?.GetTexture(HollowProperty);
        if (mask is not null)
        {
            // Quads queued before this one must be drawn without the hollow shader.
            Rlgl.DrawRenderBatchActive();
            Raylib.BeginShaderMode(_hollow);
            Raylib.SetShaderValueTexture(_hollow, _hollowTexLoc, _textures.GetTexture(mask));
            Raylib.SetShaderValue(_hollow, _uvRectLoc, new Num.Vector4(u0, v0, u1 - u0, v1 - v0), ShaderUniformDataType.Vec4);
        }

        // The material's tint applies to images only; texts are drawn without it.
        if (image.Material is Engine.Material m) color *= m.Color;
        var (cr, cg, cb, ca) = color.ToBytes();
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(cr, cg, cb, ca);
        // The corners run top left, bottom left, bottom right, top right, with v1 at the upper
        // edge. P0 is the bottom left corner, P1 lies above it and P3 to its right.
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
        if (text.Characters.IsEmpty) return;
        Rect local = text.RectTransform.Rect;
        float width = (item.P3 - item.P0).magnitude, height = (item.P1 - item.P0).magnitude;
        float scale = local.width > 0f ? width / local.width : 1f;
        if (!(scale > 0f)) return; // squeezed to nothing
        TextLayout layout = _layouts.GetValue(text, static _ => new TextLayout());
        if (layout.Update(text, scale, local.width > 0f ? local.width : width, _fonts)) LayoutsMade++;

        int anchor = (int)text.Alignment;
        int column = anchor % 3, row = anchor / 3;
        // Top-left of the rectangle in raylib's y-down screen space.
        float left = MathF.Min(item.P0.x, item.P1.x), top = screenHeight - MathF.Max(item.P1.y, item.P2.y);
        float blockHeight = layout.BlockHeight * scale;
        float y = top + row switch { 0 => 0f, 1 => (height - blockHeight) / 2f, _ => height - blockHeight };
        EngineColor own = text.DrawColor, laidOutIn = layout.BaseColor;
        List<TextLayout.Piece> pieces = layout.Pieces;
        byte[] words = layout.Utf8;
        foreach (TextLayout.Line line in layout.Lines)
        {
            float lineWidth = line.Width * scale, lineHeight = line.Height * scale;
            float x = left + column switch { 0 => 0f, 1 => (width - lineWidth) / 2f, _ => width - lineWidth };
            for (int i = line.First; i < line.First + line.Count; i++)
            {
                TextLayout.Piece piece = pieces[i];
                RlFont font = _fonts.At(text.Font, piece.FontSize);
                float size = piece.Style.Size * scale;
                // a piece in the text's own colour follows it (a fade), a tagged colour stays
                RlColor c = ToRl(piece.Style.Color == laidOutIn ? own : piece.Style.Color, item.GroupAlpha);
                var pos = new Num.Vector2(x, y + (lineHeight - size));
                fixed (byte* utf8 = &words[piece.Utf8Start])
                {
                    Raylib.DrawTextEx(font, (sbyte*)utf8, pos, size, 0f, c);
                    if (piece.Style.Bold) Raylib.DrawTextEx(font, (sbyte*)utf8, pos + new Num.Vector2(MathF.Max(1f, size / 24f), 0f), size, 0f, c);
                }
                x += piece.Width * scale;
            }
            y += lineHeight;
        }
    }

    /// <summary>Texts laid out anew since the renderer was made (a steady frame lays out none).</summary>
    public long LayoutsMade { get; private set; }

    /// <summary>Draws a line of text at a screen point (pixels, origin top left) in the game's font.</summary>
    public void DrawScreenText(string text, Engine.Vector2 at, int size, EngineColor color)
    {
        size = UiFonts.SizeOf(size);
        Raylib.DrawTextEx(_fonts.For(null, size, text), text, new Num.Vector2(at.x, at.y), size, 0f, ToRl(color, 1f));
    }

    private static RlColor ToRl(EngineColor c, float alpha)
    {
        // Alpha is scaled before the conversion to bytes, while it is still a fraction.
        c.a *= alpha;
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        _fonts.Dispose();
        Raylib.UnloadShader(_hollow);
    }
}
