using Raylib_cs;
using EngineColor = Engine.Color;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// Soft round specks drawn facing the camera (particles, drifting matter, blood, bubbles), seen
/// through the water like the surfaces are. Set the view with <see cref="Begin"/> inside the 3D
/// pass, draw, then <see cref="End"/>.
/// </summary>
internal sealed class WaterSprites : IDisposable
{
    private readonly Texture2D _dot;
    private Camera3D _view;
    private WaterLook _look;
    private Engine.Vector3 _eye;

    public WaterSprites()
    {
        Raylib_cs.Image image = Raylib.GenImageGradientRadial(32, 32, 0.15f, RlColor.White, new RlColor(255, 255, 255, 0));
        _dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
    }

    /// <summary>The view (raylib's mirrored camera), the water and the eye in engine space.</summary>
    public void Begin(in Camera3D view, in WaterLook look, Engine.Vector3 eye)
    {
        (_view, _look, _eye) = (view, look, eye);
        // Specks are see-through at their edges: they test against the scene's depth but do not write it.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
    }

    public void End()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
    }

    /// <summary>A speck of the given diameter at an engine-space point.</summary>
    public void Draw(Engine.Vector3 position, float size, EngineColor color)
    {
        Engine.Vector3 offset = position - _eye;
        float distance = offset.magnitude;
        EngineColor seen = _look.Through(color, distance, distance > 1e-4f ? offset.y / distance : 0f);
        var (r, g, b, a) = seen.ToBytes();
        Raylib.DrawBillboard(_view, _dot, new Num.Vector3(-position.x, position.y, position.z), size, new RlColor(r, g, b, a));
    }

    public void Dispose() => Raylib.UnloadTexture(_dot);
}
