using Engine;
using Raylib_cs;
using EngineCamera = Engine.Camera;
using EngineColor = Engine.Color;

namespace Desktop.Rendering;

/// <summary>
/// The open water behind the scene (lighter towards the surface, as the fog of the surfaces is)
/// and soft shafts of light slanting down from the surface, swaying slowly.
/// </summary>
internal static class WaterBackdrop
{
    /// <summary>
    /// Fills what the 3D pass has left empty with the water seen along each screen row: a quad at
    /// the far end of the view, behind everything drawn so far, so the depth test spares the
    /// shading of every pixel a surface already covers (a school can cover the whole view). Call
    /// inside the 3D pass, after the opaque surfaces and before anything that blends over the water.
    /// </summary>
    public static void DrawWaterBehind(EngineCamera camera, in WaterLook look)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        float top = camera.ScreenPointToRay(new Vector3(w / 2f, h, 0f)).direction.y;
        float bottom = camera.ScreenPointToRay(new Vector3(w / 2f, 0f, 0f)).direction.y;
        var (tr, tg, tb, _) = look.WaterAt(top).ToBytes();
        var (br, bg, bb, _) = look.WaterAt(bottom).ToBytes();
        Rlgl.DrawRenderBatchActive();
        System.Numerics.Matrix4x4 view = Rlgl.GetMatrixModelview(), projection = Rlgl.GetMatrixProjection();
        // in clip space, just short of the far end (the depth the view is cleared to)
        Rlgl.SetMatrixModelView(System.Numerics.Matrix4x4.Identity);
        Rlgl.SetMatrixProjection(System.Numerics.Matrix4x4.Identity);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableColorBlend();
        const float far = 0.99999f;
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tr, tg, tb, 255);
        Rlgl.Vertex3f(-1f, 1f, far);
        Rlgl.Color4ub(br, bg, bb, 255);
        Rlgl.Vertex3f(-1f, -1f, far);
        Rlgl.Vertex3f(1f, -1f, far);
        Rlgl.Color4ub(tr, tg, tb, 255);
        Rlgl.Vertex3f(1f, 1f, far);
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetMatrixModelView(view);
        Rlgl.SetMatrixProjection(projection);
    }

    /// <summary>Light shafts over the 3D pass; they fade with depth and as the camera looks down.</summary>
    public static void DrawShafts(EngineCamera camera, in WaterLook look, float time)
    {
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        // looking down into the deep, the shafts leave the view
        float strength = Math.Clamp(1f + camera.Node.Forward.y * 1.2f, 0.35f, 1f);
        EngineColor tint = EngineColor.Lerp(look.Shallow, EngineColor.white, 0.6f);
        Rlgl.DrawRenderBatchActive();
        Raylib.BeginBlendMode(BlendMode.Additive);
        Shaft(w, h, 0.32f + 0.03f * MathF.Sin(time * 0.23f), 0.18f, 70f, 300f, 0.9f, tint, 34f * strength);
        Shaft(w, h, 0.66f + 0.04f * MathF.Sin(time * 0.17f + 2f), 0.26f, 50f, 240f, 0.75f, tint, 24f * strength);
        Shaft(w, h, 0.5f + 0.02f * MathF.Sin(time * 0.31f + 4f), -0.12f, 30f, 140f, 0.6f, tint, 14f * strength);
        Raylib.EndBlendMode();
    }

    /// <summary>One shaft: from above the top edge at x (fraction of the width), leaning by lean x the height, widening down to reach.</summary>
    private static void Shaft(int w, int h, float x, float lean, float topWidth, float bottomWidth, float reach, EngineColor tint, float alpha)
    {
        float x0 = x * w, y0 = -10f, y1 = reach * h, x1 = x0 + lean * h;
        // three rows: bright at the top, half way down fading, gone at the foot
        float ym = (y0 + y1) * 0.5f, xm = (x0 + x1) * 0.5f, wm = (topWidth + bottomWidth) * 0.5f;
        ReadOnlySpan<(float X, float Y, float W, float A)> rows = [(x0, y0, topWidth, alpha), (xm, ym, wm, alpha * 0.45f), (x1, y1, bottomWidth, 0f)];
        var (r, g, b, _) = tint.ToBytes();
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < rows.Length - 1; i++)
        {
            var (ax, ay, aw, aa) = rows[i];
            var (bx, by, bw, ba) = rows[i + 1];
            // left half then right half: the edges are clear, the middle carries the light
            Quad((ax - aw / 2, ay, 0f), (bx - bw / 2, by, 0f), (bx, by, ba), (ax, ay, aa), r, g, b);
            Quad((ax, ay, aa), (bx, by, ba), (bx + bw / 2, by, 0f), (ax + aw / 2, ay, 0f), r, g, b);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // corners in raylib's order for quads: top left, bottom left, bottom right, top right
    private static void Quad((float X, float Y, float A) tl, (float X, float Y, float A) bl, (float X, float Y, float A) br,
        (float X, float Y, float A) tr, byte r, byte g, byte b)
    {
        foreach (var (px, py, pa) in (ReadOnlySpan<(float, float, float)>)[tl, bl, br, tr])
        {
            Rlgl.Color4ub(r, g, b, (byte)Math.Clamp(pa, 0f, 255f));
            Rlgl.TexCoord2f(0f, 0f);
            Rlgl.Vertex2f(px, py);
        }
    }
}
