using Engine;
using Raylib_cs;
using EngineCamera = Engine.Camera;
using EngineColor = Engine.Color;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>Draws every camera's view of the scene, then overlay texts, into the window.</summary>
internal sealed unsafe partial class SceneRenderer : IRenderer, IDisposable
{
    private readonly GpuCache _cache = new();
    private readonly UiRenderer _ui;
    private readonly PostProcess _post = new();
    private readonly WaterShader _water = new();
    private readonly WaterSprites _sprites = new();
    private readonly FrameRateMeter _frameRate = new();
    private readonly MeshDrawer _meshes;
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<OverlayText> _overlays = [];
    private readonly List<Light> _lights = [];
    private readonly List<EngineCamera> _cameras = [];

    public SceneRenderer()
    {
        _meshes = new MeshDrawer(_cache, _water);
        _ui = new UiRenderer(_cache);
    }

    /// <summary>PNG file to write from the next frame drawn, or null.</summary>
    public string? ScreenshotPath { get; set; }

    private Runtime? _runtime;
    private long _layoutsSeen;

    public void Render(Runtime runtime)
    {
        _runtime = runtime;
        _frameRate.Frame();
        Screen.Width = Raylib.GetScreenWidth();
        Screen.Height = Raylib.GetScreenHeight();
        Collect(runtime);

        Raylib.BeginDrawing();
        List<EngineCamera> cameras = _cameras;
        Raylib.ClearBackground(cameras.Count > 0 ? ToRl(cameras[0].BackgroundColor) : RlColor.Black);
        foreach (EngineCamera cam in cameras) DrawCamera(cam);
        _ui.Draw(runtime);
        foreach (OverlayText o in _overlays) _ui.DrawScreenText(o.Text, o.ScreenPosition, o.FontSize, o.Color);
        AdOverlayRenderer.Draw(runtime, _ui);
        bool shot = ScreenshotPath is not null;
        if (shot)
        {
            Rlgl.DrawRenderBatchActive(); // batched 2D drawing reaches the framebuffer only when flushed
            Raylib_cs.Image image = Raylib.LoadImageFromScreen();
            string dir = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath!))!;
            Directory.CreateDirectory(dir);
            if (!Raylib.ExportImage(image, ScreenshotPath)) Log.Error($"screenshot \"{ScreenshotPath}\" could not be written");
            else Log.Info($"screenshot written to {ScreenshotPath}");
            Raylib.UnloadImage(image);
            ScreenshotPath = null;
        }
        Raylib.EndDrawing();
        _frameRate.Drawn(shot, _ui.LayoutsMade != _layoutsSeen);
        _layoutsSeen = _ui.LayoutsMade;
        runtime.Profile.AddDrawCalls(_meshes.TakeDrawCalls());
    }

    private void Collect(Runtime runtime)
    {
        _renderers.Clear();
        _overlays.Clear();
        _lights.Clear();
        _skinned.Clear();
        _cameras.Clear();
        IReadOnlyList<Node> roots = runtime.Scenes.RootNodes;
        // by index: a foreach over the interface would box its enumerator every frame
        for (int i = 0; i < roots.Count; i++) Gather(roots[i]);
        // the active cameras in the order they draw, as Camera.All has them, without a new list each frame
        _cameras.RemoveAll(static c => !c.IsActiveAndEnabled);
        _cameras.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
    }

    // One walk over the active nodes for every kind the frame draws, each kind's list in the order
    // GetComponentsInChildren gives (a school is ten thousand nodes: five walks with a generic type
    // test per component cost milliseconds a frame).
    private void Gather(Node node)
    {
        if (!node.ActiveInHierarchy) return;
        IReadOnlyList<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case MeshRenderer r: _renderers.Add(r); break;
                case OverlayText o: _overlays.Add(o); break;
                case Light l: _lights.Add(l); break;
                case SkinnedMeshRenderer s: _skinned.Add(s); break;
                case EngineCamera cam: _cameras.Add(cam); break;
            }
        }
        for (int i = 0; i < node.ChildCount; i++) Gather(node.GetChild(i));
    }

    private void DrawCamera(EngineCamera cam)
    {
        bool post = _post.BeginCamera(cam);
        WaterLook look = WaterLook.For(cam);
        FeedbackSystem? feedback = _runtime!.FindSystem<FeedbackSystem>();
        float time = _runtime.Clock.TotalTime;

        Node n = cam.Node;
        Engine.Vector3 fwd = n.Forward, up = n.Up;
        var (shakeRight, shakeUp) = FeedbackRenderer.Shake(feedback);
        Engine.Vector3 pos = n.Position + n.Right * shakeRight + up * shakeUp;
        // The engine's world is left-handed and raylib's right-handed: mirroring X maps one onto the other.
        var camera3D = new Camera3D
        {
            Position = new Num.Vector3(-pos.x, pos.y, pos.z),
            Target = new Num.Vector3(-(pos.x + fwd.x), pos.y + fwd.y, pos.z + fwd.z),
            Up = new Num.Vector3(-up.x, up.y, up.z),
            FovY = cam.Orthographic ? cam.OrthographicSize * 2f : cam.FieldOfView,
            Projection = cam.Orthographic ? CameraProjection.Orthographic : CameraProjection.Perspective,
        };

        Light? light = null;
        foreach (Light l in _lights)
        {
            if (!l.IsActiveAndEnabled) continue;
            light = l;
            break;
        }
        Engine.Vector3 dir = light is null ? new Engine.Vector3(-0.4f, -1f, 0.3f).normalized : light.Node.Forward;
        EngineColor lc = light is null ? EngineColor.white : light.Color * light.Intensity;
        EngineColor amb = RenderSettings.EffectiveAmbient;
        _water.Apply(look, camera3D.Position, new Num.Vector3(-dir.x, dir.y, dir.z), lc, amb, time);

        Rlgl.SetClipPlanes(cam.NearClip, cam.FarClip);
        Raylib.BeginMode3D(camera3D);
        Rlgl.SetCullFace(CullFront); // the mirror turns front faces round
        _meshes.Draw(_renderers, cam);
        if (cam.Clear == CameraClear.SolidColor) WaterBackdrop.DrawWaterBehind(cam, look);
        Rlgl.SetCullFace(CullFront);
        _meshes.DrawSeeThrough();
        DrawSkinned(cam);
        Rlgl.SetCullFace(CullBack);
        _sprites.Begin(camera3D, look, pos);
        try
        {
            ParticleRenderer.Draw(_runtime, cam, _sprites);
            MarineSnow.Draw(_sprites, pos, fwd, time);
            FeedbackRenderer.DrawBursts(feedback, _sprites);
        }
        finally
        {
            _sprites.End(); // a failed frame must not leave depth writes off for the next
        }
        Raylib.EndMode3D();
        WaterBackdrop.DrawShafts(cam, look, time);
        FeedbackRenderer.DrawFlash(feedback);
        if (post) _post.EndCamera(cam);
    }

    private const int CullFront = 0, CullBack = 1;

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    /// <summary>
    /// The mesh drawer's materials borrow the water shader's programs and free only their own maps,
    /// which leaves the programs for the water shader to release.
    /// </summary>
    public void Dispose()
    {
        _ui.Dispose();
        _post.Dispose();
        _cache.Dispose();
        _sprites.Dispose();
        _meshes.Dispose();
        _water.Dispose();
        _frameRate.Report();
    }
}
