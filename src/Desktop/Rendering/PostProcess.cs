using Engine;
using Raylib_cs;
using EngineCamera = Engine.Camera;
using EngineMaterial = Engine.Material;
using EngineShader = Engine.ShaderAsset;
using Num = System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Desktop.Rendering;

/// <summary>
/// The engine's render images as raylib render textures, copies through the effect shaders, and
/// the detour a camera with post-process steps takes: drawn into an image of the window's size,
/// passed through its steps, then drawn onto the screen. Installs itself as the graphics backend.
/// </summary>
internal sealed class PostProcess : IGraphicsBackend, IDisposable
{
    public const string GaussianBlurShader = "Shoal/GaussianBlur";
    private const string TexelSizeProperty = "_MainTex_TexelSize";

    private readonly Dictionary<RenderImage, RenderTexture2D> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<string, Raylib_cs.Shader> _programs = new(StringComparer.Ordinal);
    private readonly Dictionary<(uint Program, string Name), int> _locations = [];
    private readonly List<RenderImage> _released = [];
    private RenderImage? _frame, _result;

    public PostProcess()
    {
        _programs[GaussianBlurShader] = Raylib.LoadShaderFromMemory(BlurShader.Vertex, BlurShader.Fragment);
        Graphics.Backend = this;
    }

    public bool SupportsShader(EngineShader shader) =>
        _programs.TryGetValue(shader.Name, out Raylib_cs.Shader program) && Raylib.IsShaderValid(program);

    /// <summary>
    /// Call before drawing a camera: when it has post-process steps, drawing goes into an image of
    /// the window's size (cleared to the camera's background) and true is returned; pair it with
    /// <see cref="EndCamera"/>. False when the camera has no steps: draw straight to the screen.
    /// </summary>
    public bool BeginCamera(EngineCamera camera)
    {
        if (!camera.HasPostProcess) return false;
        FreeReleased();
        int w = Math.Max(1, Raylib.GetScreenWidth()), h = Math.Max(1, Raylib.GetScreenHeight());
        _frame = Sized(_frame, w, h, 24);
        _result = Sized(_result, w, h, 0);
        Raylib.BeginTextureMode(Target(_frame));
        Raylib.ClearBackground(camera.Clear == CameraClear.SolidColor ? ToRl(camera.BackgroundColor) : RlColor.Blank);
        return true;
    }

    /// <summary>Ends the drawing begun by <see cref="BeginCamera"/>, runs the camera's steps and draws their result onto the screen.</summary>
    public void EndCamera(EngineCamera camera)
    {
        Raylib.EndTextureMode();
        if (_frame is null || _result is null) return;
        // A step that writes nothing leaves the camera's view empty rather than last frame's.
        Raylib.BeginTextureMode(Target(_result));
        Raylib.ClearBackground(RlColor.Blank);
        Raylib.EndTextureMode();
        camera.RunPostProcesses(_frame, _result);
        RenderTexture2D result = Target(_result);
        Raylib.DrawTexturePro(result.Texture, new Rectangle(0, 0, _result.Width, -_result.Height),
            new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight()), Num.Vector2.Zero, 0f, RlColor.White);
    }

    public void Blit(RenderImage source, RenderImage destination, EngineMaterial? material, int pass)
    {
        RenderTexture2D src = Target(source), dst = Target(destination);
        Raylib_cs.Shader program = default;
        bool shaded = material is not null && _programs.TryGetValue(material.Shader, out program) && Raylib.IsShaderValid(program);
        if (material is not null && !shaded)
        {
            Log.Warning($"no shader \"{material.Shader}\" to copy through; copied plainly");
        }

        Raylib.BeginTextureMode(dst);
        // A copy replaces the destination's pixels; blending would mix in what was there.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (shaded)
        {
            Raylib.BeginShaderMode(program);
            SetUniforms(program, material!, source);
        }
        Raylib.DrawTexturePro(src.Texture, new Rectangle(0, 0, source.Width, -source.Height),
            new Rectangle(0, 0, destination.Width, destination.Height), Num.Vector2.Zero, 0f, ToRl(material?.Color ?? Engine.Color.white));
        if (shaded) Raylib.EndShaderMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Raylib.EndTextureMode();
    }

    /// <summary>Reads an image back (rows from the top), for tests and screenshots of effects.</summary>
    public Raylib_cs.Image ReadBack(RenderImage image)
    {
        Raylib_cs.Image read = Raylib.LoadImageFromTexture(Target(image).Texture);
        Raylib.ImageFlipVertical(ref read);
        return read;
    }

    /// <summary>Fills an image with one colour, for tests and for clearing work images.</summary>
    public void Clear(RenderImage image, Engine.Color colour)
    {
        Raylib.BeginTextureMode(Target(image));
        Raylib.ClearBackground(ToRl(colour));
        Raylib.EndTextureMode();
    }

    /// <summary>Starts drawing into an image with raylib's 2D calls; end with <see cref="EndDrawing"/>.</summary>
    public void BeginDrawing(RenderImage image) => Raylib.BeginTextureMode(Target(image));

    public void EndDrawing() => Raylib.EndTextureMode();

    private void SetUniforms(Raylib_cs.Shader program, EngineMaterial material, RenderImage source)
    {
        var texel = new Num.Vector4(1f / source.Width, 1f / source.Height, source.Width, source.Height);
        SetVector(program, TexelSizeProperty, texel);
        foreach (var (name, value) in material.Vectors) SetVector(program, name, new Num.Vector4(value.x, value.y, value.z, value.w));
        foreach (var (name, value) in material.Floats)
        {
            int loc = Location(program, name);
            if (loc >= 0) Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Float);
        }
    }

    private void SetVector(Raylib_cs.Shader program, string name, Num.Vector4 value)
    {
        int loc = Location(program, name);
        if (loc >= 0) Raylib.SetShaderValue(program, loc, value, ShaderUniformDataType.Vec4);
    }

    private int Location(Raylib_cs.Shader program, string name)
    {
        if (!_locations.TryGetValue((program.Id, name), out int loc))
        {
            loc = Raylib.GetShaderLocation(program, name);
            _locations[(program.Id, name)] = loc;
        }
        return loc;
    }

    private RenderTexture2D Target(RenderImage image)
    {
        if (image.IsReleased) throw new InvalidOperationException($"{image} was released");
        if (_targets.TryGetValue(image, out RenderTexture2D target)) return target;
        target = Raylib.LoadRenderTexture(image.Width, image.Height);
        Raylib.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
        // Taps past an edge repeat the edge instead of wrapping round to the far side.
        Raylib.SetTextureWrap(target.Texture, TextureWrap.Clamp);
        _targets[image] = target;
        return target;
    }

    private static RenderImage Sized(RenderImage? image, int width, int height, int depth)
    {
        if (image is not null && image.Width == width && image.Height == height) return image;
        image?.Release();
        return new RenderImage(width, height, depth);
    }

    private void FreeReleased()
    {
        _released.Clear();
        foreach (RenderImage image in _targets.Keys) if (image.IsReleased) _released.Add(image);
        foreach (RenderImage image in _released)
        {
            Raylib.UnloadRenderTexture(_targets[image]);
            _targets.Remove(image);
        }
    }

    private static RlColor ToRl(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (Graphics.Backend == this) Graphics.Backend = null;
        foreach (RenderTexture2D target in _targets.Values) Raylib.UnloadRenderTexture(target);
        _targets.Clear();
        foreach (Raylib_cs.Shader program in _programs.Values) Raylib.UnloadShader(program);
        _programs.Clear();
    }
}
