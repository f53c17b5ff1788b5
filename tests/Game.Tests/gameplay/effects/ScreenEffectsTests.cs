/*
 * Checks the blur, the camera's chain of image steps, the frame rate text and two particle
 * components without drawing anything. RecordingGraphics stands in as the global graphics backend
 * and lists each copy, so tests read the order, images, material and offsets from Blits. The
 * constructor installs it and Dispose takes it out again, as Graphics.Backend is shared static
 * state. Blur builds a camera with a configured blur, and ConfiguredEffect builds a node whose
 * component got its reference from stored data.
 */
using Engine;

namespace Game.Tests.Gameplay.Effects;

/// <summary>A graphics backend that records every copy instead of drawing.</summary>
internal sealed class RecordingGraphics : IGraphicsBackend
{
    public bool Supported = true;
    /// <summary>
    /// Counts the questions about the shader, which shows whether the material was kept or had to
    /// be tried again.
    /// </summary>
    public int SupportChecks;
    public readonly List<(RenderImage Source, RenderImage Destination, Material? Material, Vector4 Offsets)> Blits = [];

    public bool SupportsShader(ShaderAsset shader)
    {
        SupportChecks++;
        return Supported;
    }

    /// <summary>
    /// The offsets are read during the call because the passes share one material and overwrite
    /// them; read later, each entry would show the last value. A copy without a material is stored
    /// with zero offsets.
    /// </summary>
    public void Blit(RenderImage source, RenderImage destination, Material? material, int pass) =>
        Blits.Add((source, destination, material, material?.GetVector(GaussianBlur.OffsetsProperty) ?? Vector4.zero));
}

public sealed class ScreenEffectsTests : IDisposable
{
    private readonly RecordingGraphics _graphics = new();
    private readonly Runtime _runtime = new();

    public ScreenEffectsTests() => Graphics.Backend = _graphics;

    public void Dispose() => Graphics.Backend = null;

    /// <summary>
    /// A null argument means the default shader, so a test that wants no shader has to build its
    /// own node.
    /// </summary>
    private static GaussianBlur Blur(ShaderAsset? shader = null)
    {
        var node = new Node("Camera");
        node.AddComponent<Camera>();
        GaussianBlur blur = node.AddComponent<GaussianBlur>();
        blur.shader = shader ?? new ShaderAsset("Shoal/GaussianBlur");
        return blur;
    }

    /// <summary>
    /// Each size is shifted right by downSample: 1000 &gt;&gt; 2 is 250 and 600 &gt;&gt; 2 is 150,
    /// while 0 keeps the full size.
    /// </summary>
    [Theory]
    [InlineData(2, 250, 150)]
    [InlineData(0, 1000, 600)]
    [InlineData(3, 125, 75)]
    public void Blurs_in_work_images_the_frame_size_shifted_by_downSample(int downSample, int w, int h)
    {
        GaussianBlur blur = Blur();
        blur.downSample = downSample;
        var source = new RenderImage(1000, 600);
        var destination = new RenderImage(1000, 600);

        blur.OnRenderImage(source, destination);

        // One copy down, the two passes of a single default round, and one copy up.
        Assert.Equal(4, _graphics.Blits.Count);
        var (down, vertical, horizontal, up) = (_graphics.Blits[0], _graphics.Blits[1], _graphics.Blits[2], _graphics.Blits[3]);
        RenderImage a = down.Destination, b = vertical.Destination;
        Assert.Equal((w, h), (a.Width, a.Height));
        Assert.Equal((w, h), (b.Width, b.Height));
        Assert.NotSame(a, b);
        Assert.Equal((source, (Material?)null), (down.Source, down.Material));
        // The two work images swap roles: the vertical pass goes from a to b and the horizontal
        // one back to a, so the result is again in a for the copy up or the next round.
        Assert.Equal((a, b), (vertical.Source, vertical.Destination));
        Assert.Equal((b, a), (horizontal.Source, horizontal.Destination));
        Assert.Equal((a, destination, (Material?)null), (up.Source, up.Destination, up.Material));
    }

    [Fact]
    public void Each_round_blurs_vertically_then_horizontally_by_the_radius()
    {
        GaussianBlur blur = Blur();
        blur.BlurRadius = 2.5f;
        blur.iteration = 3;
        blur.OnRenderImage(new RenderImage(64, 64), new RenderImage(64, 64));

        // The copies down and up have no material, so this filter leaves three rounds of two
        // passes.
        Vector4[] offsets = _graphics.Blits.Where(x => x.Material is not null).Select(x => x.Offsets).ToArray();
        Assert.Equal(6, offsets.Length);
        // Even entries are vertical passes with the radius in y, odd ones horizontal with it in x.
        for (int i = 0; i < 6; i += 2)
        {
            Assert.Equal(new Vector4(0f, 2.5f, 0f, 0f), offsets[i]);
            Assert.Equal(new Vector4(2.5f, 0f, 0f, 0f), offsets[i + 1]);
        }
    }

    [Fact]
    public void Zero_iterations_copy_down_and_back_up_without_blurring()
    {
        GaussianBlur blur = Blur();
        blur.iteration = 0;
        blur.OnRenderImage(new RenderImage(64, 64), new RenderImage(64, 64));
        Assert.Equal(2, _graphics.Blits.Count);
        Assert.All(_graphics.Blits, x => Assert.Null(x.Material));
    }

    /// <summary>
    /// A failed check must not be remembered: two frames ask twice, and once the device supports
    /// the shader the next frame does the full four copies.
    /// </summary>
    [Fact]
    public void A_shader_the_device_cannot_run_writes_nothing_and_is_tried_again_next_frame()
    {
        _graphics.Supported = false;
        GaussianBlur blur = Blur();
        var destination = new RenderImage(100, 100);

        blur.OnRenderImage(new RenderImage(100, 100), destination);
        blur.OnRenderImage(new RenderImage(100, 100), destination);
        Assert.Empty(_graphics.Blits);
        Assert.Equal(2, _graphics.SupportChecks);

        _graphics.Supported = true;
        blur.OnRenderImage(new RenderImage(100, 100), destination);
        Assert.Equal(4, _graphics.Blits.Count);
    }

    [Fact]
    public void The_material_is_made_once_and_marked_never_saved_nor_unloaded()
    {
        GaussianBlur blur = Blur();
        // The first read creates the material, so the frames below must find this one and not ask
        // the device again.
        Material first = blur._Material!;
        for (int frame = 0; frame < 3; frame++) blur.OnRenderImage(new RenderImage(32, 32), new RenderImage(32, 32));

        Assert.Same(first, blur._Material);
        Assert.Equal(1, _graphics.SupportChecks);
        Assert.Equal(52, (int)first.HideFlags);
        Assert.Equal("Shoal/GaussianBlur", first.Shader);
        Assert.All(_graphics.Blits.Where(x => x.Material is not null), x => Assert.Same(first, x.Material));
    }

    [Fact]
    public void Without_a_shader_there_is_no_material()
    {
        // Built by hand because Blur would fill in the default shader.
        var node = new Node("Camera");
        GaussianBlur blur = node.AddComponent<GaussianBlur>();
        Assert.Null(blur._Material);
        blur.OnRenderImage(new RenderImage(8, 8), new RenderImage(8, 8));
        Assert.Empty(_graphics.Blits);
    }

    [Fact]
    public void Work_images_are_given_back_and_reused_the_next_frame()
    {
        GaussianBlur blur = Blur();
        blur.OnRenderImage(new RenderImage(400, 400), new RenderImage(400, 400));
        RenderImage[] firstFrame = [_graphics.Blits[0].Destination, _graphics.Blits[1].Destination];
        _graphics.Blits.Clear();
        // Moves the runtime on by a frame, so the second call is a new frame's request.
        _runtime.Step(0.02f);
        blur.OnRenderImage(new RenderImage(400, 400), new RenderImage(400, 400));
        RenderImage[] secondFrame = [_graphics.Blits[0].Destination, _graphics.Blits[1].Destination];
        // Compared as sets, because the two images may come back in either order.
        Assert.Equal(firstFrame.ToHashSet(), secondFrame.ToHashSet());
        Assert.All(secondFrame, i => Assert.False(i.IsReleased));
    }

    [Fact]
    public void A_camera_chains_its_steps_and_a_failing_step_passes_its_image_on()
    {
        GaussianBlur blur = Blur();
        // Without blur rounds the blur makes exactly two copies, so the destination of the second
        // is the image handed to the next step.
        blur.iteration = 0;
        blur.Node.AddComponent<ThrowingEffect>();
        Camera camera = blur.Node.GetComponent<Camera>()!;
        var source = new RenderImage(80, 80);
        var destination = new RenderImage(80, 80);

        using var log = Log.Capture();
        camera.RunPostProcesses(source, destination);

        Assert.True(camera.HasPostProcess);
        // The blur writes a work image; the broken step's input is copied on to the destination.
        RenderImage between = _graphics.Blits[1].Destination;
        Assert.NotSame(destination, between);
        Assert.Equal((between, destination), (_graphics.Blits[^1].Source, _graphics.Blits[^1].Destination));
        // The exception is logged and does not escape from the camera, so one broken step cannot
        // stop the frame.
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("effect failed"));
    }

    [Fact]
    public void A_camera_without_steps_copies_straight_through()
    {
        var camera = new Node("Camera").AddComponent<Camera>();
        var source = new RenderImage(8, 8);
        var destination = new RenderImage(8, 8);
        Assert.False(camera.HasPostProcess);
        camera.RunPostProcesses(source, destination);
        // Single also proves that no extra copy through a work image takes place.
        Assert.Equal((source, destination), (_graphics.Blits.Single().Source, _graphics.Blits.Single().Destination));
    }

    [Fact]
    public void The_frame_rate_shows_in_the_overlay_text_of_its_node_once_smoothed()
    {
        var node = new Node("fps");
        OverlayText text = node.AddComponent<OverlayText>();
        node.AddComponent<FPSDisplay>();
        // 200 frames of 0.02 seconds give the smoothed value four seconds to settle at 20 ms, and
        // 1 / 0.02 is 50 frames a second.
        for (int i = 0; i < 200; i++) _runtime.Step(0.02f);
        Assert.Equal("20.0 ms (50 fps)", text.Text);
    }

    // A node with a particle system and the component, its "ps" filled by stored data as a scene would.
    private static Node ConfiguredEffect<T>() where T : Component, new()
    {
        var draft = new Node("fx");
        // Not played on awake, so if the system runs later, the component started it.
        draft.AddComponent<ParticleSystem>().PlayOnAwake = false;
        draft.AddComponent<T>();
        var json = NodeSerializer.Save(draft);
        // Index 1 is the second component added, the T; the particle system is at 0. The path
        // points at the node itself, where that system sits.
        json["components"]![1]!["fields"] = new System.Text.Json.Nodes.JsonObject
        {
            ["ps"] = NodePath.Root,
        };
        // The draft goes away once saved, which leaves the instantiated copy as the one to test.
        Node.Destroy(draft);
        return new TemplateData(json).Instantiate();
    }

    [Fact]
    public void ReloadingShader_restarts_a_configured_particle_system_when_enabled_and_does_nothing_without_one()
    {
        Node fx = ConfiguredEffect<ReloadingShader>();
        ParticleSystem ps = fx.GetComponent<ParticleSystem>()!;
        Assert.True(ps.IsPlaying, "enabling the component restarts the system");

        // Stopped by hand so that the restart on enabling can be told apart from the first start.
        ps.Stop();
        ReloadingShader reload = fx.GetComponent<ReloadingShader>()!;
        reload.Enabled = false;
        Assert.False(ps.IsPlaying);
        reload.Enabled = true;
        Assert.True(ps.IsPlaying);

        // The component's reference is left unset here. It must not go looking for the particle
        // system beside it.
        var bare = new Node("bare");
        ParticleSystem other = bare.AddComponent<ParticleSystem>();
        other.PlayOnAwake = false;
        bare.AddComponent<ReloadingShader>();
        Assert.False(other.IsPlaying);
    }

    [Fact]
    public void UIReloadingShader_only_carries_its_configured_particle_system()
    {
        Node fx = ConfiguredEffect<UIReloadingShader>();
        Assert.Same(fx.GetComponent<ParticleSystem>(), fx.GetComponent<UIReloadingShader>()!.ParticleSystem);
        // Unlike ReloadingShader, enabling this component must leave the system stopped.
        Assert.False(fx.GetComponent<ParticleSystem>()!.IsPlaying);
    }

    /// <summary>
    /// Throws before it writes to its destination, so an image that arrives there was copied by the
    /// camera.
    /// </summary>
    private sealed class ThrowingEffect : Component, IPostProcess
    {
        public void OnRenderImage(RenderImage source, RenderImage destination) => throw new InvalidOperationException("effect failed");
    }
}
