/*
 * Renders small scenes through the SceneRenderer and judges the water, fog, caustics, effects and
 * mesh drawing by sampling pixels of a screenshot. A test makes its Runtime first, then its nodes,
 * which are not handed to it, then calls Render to step the frames and load the picture. Several
 * renders in one test continue the same runtime, so time runs on between them. The caller owns
 * each returned image and unloads it. Fog settings and feedback effects are static and outlive a
 * single render.
 */
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace Desktop.Tests.Rendering;

/// <summary>The underwater look drawn by the scene renderer into a real window (under a virtual screen in CI).</summary>
[Collection(WindowCollection.Name)]
public sealed class WaterLookTests : IDisposable
{
    /// <summary>
    /// Successive renders in a test write to this same path; each picture is loaded into memory
    /// before the next one replaces it.
    /// </summary>
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"shoal-water-{Guid.NewGuid():N}.png");

    public WaterLookTests(WindowFixture window)
    {
        // The sample margins and red-pixel counts below are tuned to this size.
        window.Resize(320, 240);
    }

    public void Dispose()
    {
        // File.Delete does nothing when the file is missing, so a test that failed before its
        // screenshot still cleans up quietly.
        File.Delete(_shot);
    }

    private static Engine.Camera Camera()
    {
        // The light points along +Z, the way the unturned camera looks, so surfaces facing the
        // camera are lit. The background is the open water's colour and holds more blue than
        // green, which the fog test relies on.
        Engine.Camera cam = new Node("Camera").AddComponent<Engine.Camera>();
        cam.BackgroundColor = new EngineColor(0.04f, 0.22f, 0.32f);
        new Node("Light") { LocalRotation = Engine.Quaternion.LookRotation(new Engine.Vector3(0f, 0f, 1f)) }.AddComponent<Light>();
        return cam;
    }

    private static void Panel(Engine.Vector3 at, float size, EngineColor colour)
    {
        // A box only 0.1 deep acts as a flat square facing the unturned camera.
        var n = new Node("panel") { LocalPosition = at };
        MeshRenderer mr = n.AddComponent<MeshRenderer>();
        mr.Mesh = MeshShapes.Box(new Engine.Vector3(size, size, 0.1f));
        mr.SharedMaterial = new Engine.Material(colour);
    }

    /// <summary>
    /// Steps the runtime the given number of times at 1/60 second and returns the picture of the
    /// last step. The path has to be set before that step, because the step itself writes the file.
    /// It needs at least one frame; with zero no path is set and nothing is written.
    /// </summary>
    private Raylib_cs.Image Render(Runtime runtime, int frames = 2)
    {
        using var renderer = new SceneRenderer();
        runtime.Renderer = renderer;
        for (int i = 0; i < frames; i++)
        {
            if (i == frames - 1) renderer.ScreenshotPath = _shot;
            runtime.Step(1f / 60f);
        }
        Assert.True(File.Exists(_shot), "no screenshot was written");
        return Raylib.LoadImage(_shot);
    }

    /// <summary>
    /// Pictures here stay in the build output for a person to look at, unlike the temporary one
    /// that Dispose deletes.
    /// </summary>
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    /// <summary>
    /// Takes fractions of the width and height from the top left, from 0 up to but not including 1:
    /// x = 0.3 in a 320 wide image is column 96.
    /// </summary>
    private static Raylib_cs.Color At(Raylib_cs.Image img, float x, float y) => Raylib.GetImageColor(img, (int)(x * img.Width), (int)(y * img.Height));

    [Fact]
    public void Distance_fades_a_surface_towards_the_blue_of_the_open_water_behind_it()
    {
        var runtime = new Runtime();
        Camera();
        // the same white panel near on the left and far on the right, each filling the same part of the view
        Panel(new Engine.Vector3(-1.2f, 0f, 4f), 1.6f, EngineColor.white);
        // Ten times the distance and ten times the size: 12 / 40 and 1.2 / 4 are both 0.3, and 16
        // / 40 and 1.6 / 4 are both 0.4. The panels mirror each other on screen, so only the water
        // between differs.
        Panel(new Engine.Vector3(12f, 0f, 40f), 16f, EngineColor.white);
        Raylib_cs.Image img = Render(runtime);
        try
        {
            Raylib_cs.Color near = At(img, 0.3f, 0.5f), far = At(img, 0.7f, 0.5f), water = At(img, 0.5f, 0.05f);
            Assert.True(near.R > 150, $"the near panel should stay nearly white, saw {near.R},{near.G},{near.B}");
            Assert.True(far.R < near.R - 60, $"the far panel should have lost red, near {near.R} far {far.R}");
            // Compares how far blue leads red, so plain darkening does not pass. From a near panel
            // at 200, 200, 200, a far one at 100, 100, 100 still leads by 0, while 100, 130, 150
            // leads by 50.
            Assert.True(far.B - far.R > near.B - near.R + 40, $"the far panel should lean blue: near {near.R},{near.G},{near.B} far {far.R},{far.G},{far.B}");
            // and it sits between the white it is and the water round it
            Assert.InRange(far.G, (byte)(water.G - 10), (byte)(near.G - 20));
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void Fog_set_through_the_render_settings_as_a_script_does_murks_the_water_in_its_colour()
    {
        var runtime = new Runtime();
        Camera();
        Panel(new Engine.Vector3(0f, 0f, 25f), 10f, EngineColor.white);
        // Taken before the fog is switched on, as the reference for both the fogged picture and
        // the last one.
        Raylib_cs.Image clear = Render(runtime);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new EngineColor(0.05f, 0.5f, 0.1f);
        RenderSettings.fogDensity = 1f;
        Raylib_cs.Image murky = Render(runtime);
        Raylib_cs.Color before = At(clear, 0.5f, 0.5f);
        try
        {
            Directory.CreateDirectory(Shots);
            Raylib.ExportImage(murky, Path.Combine(Shots, "fog-render-settings.png"));
            Raylib_cs.Color after = At(murky, 0.5f, 0.5f), water = At(murky, 0.5f, 0.05f);
            Assert.True(after.R < before.R - 60, $"the fogged panel should have lost its white: {before.R},{before.G},{before.B} then {after.R},{after.G},{after.B}");
            Assert.True(after.G > after.R + 30 && after.G > after.B + 30, $"the fogged panel should lean to the fog's green, saw {after.R},{after.G},{after.B}");
            // The camera's own water has more blue than green (0.32 against 0.22) and the fog has
            // the reverse (0.1 against 0.5), so green in front means the fog's colour took over.
            Assert.True(water.G > water.B, $"the open water should take the fog's colour, saw {water.R},{water.G},{water.B}");
        }
        finally
        {
            Raylib.UnloadImage(clear);
            Raylib.UnloadImage(murky);
        }

        // switched off again, the water is the camera's own
        RenderSettings.fog = false;
        Raylib_cs.Image again = Render(runtime);
        try
        {
            Raylib_cs.Color c = At(again, 0.5f, 0.5f);
            Assert.True(Math.Abs(c.R - before.R) < 12, $"without fog the panel should look as before ({before.R}), saw {c.R},{c.G},{c.B}");
        }
        finally
        {
            Raylib.UnloadImage(again);
        }
    }

    [Fact]
    public void Looking_down_on_the_seabed_the_caustics_play_over_it_and_move_with_time()
    {
        var runtime = new Runtime();
        Engine.Camera cam = Camera();
        // Four units up and turned 90 degrees about X, the camera looks straight down, and the bed
        // is wide enough to fill the view.
        cam.Node.LocalPosition = new Engine.Vector3(0f, 4f, 0f);
        cam.Node.LocalRotation = Engine.Quaternion.Euler(90f, 0f, 0f);
        var bed = new Node("bed");
        MeshRenderer mr = bed.AddComponent<MeshRenderer>();
        mr.Mesh = MeshShapes.Box(new Engine.Vector3(30f, 0.1f, 30f));
        mr.SharedMaterial = new Engine.Material(new EngineColor(0.6f, 0.6f, 0.55f));

        Raylib_cs.Image first = Render(runtime, 2);
        // Sixty more steps on the same runtime put this picture one second after the first.
        Raylib_cs.Image later = Render(runtime, 60);
        try
        {
            int low = 255, high = 0, moved = 0;
            // Samples every fourth pixel inside a margin of 40, which is 60 by 40 or 2400 points
            // at this window size.
            for (int y = 40; y < first.Height - 40; y += 4)
            {
                for (int x = 40; x < first.Width - 40; x += 4)
                {
                    int g = Raylib.GetImageColor(first, x, y).G, g2 = Raylib.GetImageColor(later, x, y).G;
                    (low, high) = (Math.Min(low, g), Math.Max(high, g));
                    if (Math.Abs(g - g2) > 12) moved++;
                }
            }
            // The bed has one flat colour, so a wide range of green has to come from the light on
            // it.
            Assert.True(high - low > 40, $"the lit seabed should carry bright lines, its green ran {low}..{high}");
            Assert.True(moved > 20, $"a second later the lines should have moved, {moved} sampled points changed");
        }
        finally
        {
            Raylib.UnloadImage(first);
            Raylib.UnloadImage(later);
        }
    }

    [Fact]
    public void A_blood_burst_shows_red_where_it_was_asked_for_and_a_flash_tints_the_whole_view()
    {
        var runtime = new Runtime();
        Camera();
        Feedback.Blood(new Engine.Vector3(1.5f, 0f, 6f), 1.5f);
        // Ten frames give the burst a sixth of a second to appear and spread.
        Raylib_cs.Image img = Render(runtime, 10);
        try
        {
            int redRight = 0, redLeft = 0;
            for (int y = 0; y < img.Height; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                    // Red must lead both other channels by more than 30, so bluish water and grey
                    // or white pixels are not counted.
                    if (c.R > c.B + 30 && c.R > c.G + 30) { if (x > img.Width / 2) redRight++; else redLeft++; }
                }
            }
            Assert.True(redRight > 40, $"blood expected right of centre, {redRight} red samples");
            Assert.True(redLeft < redRight / 4, $"blood should stay round its point, {redLeft} red samples on the left");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }

        Raylib_cs.Image plain = Render(runtime, 100); // the burst is over
        Feedback.Flash(new EngineColor(1f, 1f, 1f, 0.6f), 5f);
        Raylib_cs.Image flashed = Render(runtime, 2);
        try
        {
            // Points near two opposite corners and in the middle stand for the whole view; a flash
            // drawn over just part of it would miss one.
            foreach ((float x, float y) in (ReadOnlySpan<(float, float)>)[(0.05f, 0.05f), (0.5f, 0.5f), (0.95f, 0.9f)])
            {
                Raylib_cs.Color a = At(plain, x, y), b = At(flashed, x, y);
                Assert.True(b.R > a.R + 80, $"the flash should brighten ({x}, {y}): {a.R} then {b.R}");
            }
        }
        finally
        {
            Raylib.UnloadImage(plain);
            Raylib.UnloadImage(flashed);
        }
    }

    [Fact]
    public void Many_copies_of_one_mesh_drawn_in_one_go_each_show_at_their_place_as_a_copy_alone_does()
    {
        var runtime = new Runtime();
        Camera().BackgroundColor = EngineColor.black;
        Raylib_cs.Image alone = Render(runtime);
        // The copies share one mesh object and one material object, which makes them a group that
        // can be drawn together.
        var mesh = MeshShapes.Box(new Engine.Vector3(0.5f, 0.5f, 0.5f));
        var material = new Engine.Material(new EngineColor(1f, 0.5f, 0f));
        var copies = new List<Node>();
        for (int i = 0; i < 12; i++)
        {
            // a grid of 4 x 3 copies, one gap in the middle row left empty
            if (i == 5) continue;
            // i % 4 is the column and i / 4 the row. The skipped i = 5 is column 1, row 1, at x =
            // -0.75, y = 0, the point sampled below as the gap.
            var n = new Node("copy" + i) { LocalPosition = new Engine.Vector3(-2.25f + 1.5f * (i % 4), 1.2f - 1.2f * (i / 4), 5f) };
            MeshRenderer mr = n.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.SharedMaterial = material;
            copies.Add(n);
        }
        Raylib.UnloadImage(alone);
        Raylib_cs.Image many = Render(runtime);
        // Only the first copy stays active, so the next picture shows it alone at the place it had
        // in the group.
        foreach (Node n in copies.Skip(1)) n.SetActive(false);
        alone = Render(runtime);
        try
        {
            var cam = Engine.Camera.Main!;
            foreach (Node n in copies)
            {
                // Screen points count y upwards while image rows count down, hence 1 - y: a point
                // a quarter of the way up lands three quarters down the image. Dividing by the
                // Screen size and multiplying by the image size keeps this right if the two
                // differ.
                Engine.Vector3 p = cam.WorldToScreenPoint(n.Position);
                Raylib_cs.Color c = Raylib.GetImageColor(many, (int)(p.x * many.Width / Screen.Width), (int)((1f - p.y / Screen.Height) * many.Height));
                Assert.True(c.R > 120 && c.R > c.B + 60, $"{n.Name} should show orange at its place, saw {c.R},{c.G},{c.B}");
            }
            Engine.Vector3 gap = cam.WorldToScreenPoint(new Engine.Vector3(-2.25f + 1.5f, 0f, 5f));
            Raylib_cs.Color empty = Raylib.GetImageColor(many, (int)(gap.x * many.Width / Screen.Width), (int)((1f - gap.y / Screen.Height) * many.Height));
            Assert.True(empty.R < 60, $"the gap should stay empty, saw {empty.R},{empty.G},{empty.B}");

            Engine.Vector3 first = cam.WorldToScreenPoint(copies[0].Position);
            int fx = (int)(first.x * many.Width / Screen.Width), fy = (int)((1f - first.y / Screen.Height) * many.Height);
            Raylib_cs.Color inGroup = Raylib.GetImageColor(many, fx, fy), single = Raylib.GetImageColor(alone, fx, fy);
            // The three channel differences are added up, so 4, 4 and 3 pass while 4, 4 and 4 do
            // not.
            Assert.True(Math.Abs(inGroup.R - single.R) + Math.Abs(inGroup.G - single.G) + Math.Abs(inGroup.B - single.B) < 12,
                $"a copy drawn with the others should look as drawn alone: {inGroup.R},{inGroup.G},{inGroup.B} against {single.R},{single.G},{single.B}");
        }
        finally
        {
            Raylib.UnloadImage(many);
            Raylib.UnloadImage(alone);
        }
    }

    [Fact]
    public void A_mesh_small_in_the_distance_is_drawn_rough_but_still_shows_at_its_place_in_its_colour()
    {
        var runtime = new Runtime();
        Engine.Camera cam = Camera();
        cam.BackgroundColor = EngineColor.black;
        // a tiny fish a little way off: a few pixels across, so it goes rough, yet too near for the water to hide it
        var far = new Node("far fish") { LocalPosition = new Engine.Vector3(0.3f, 0f, 3.2f), LocalScale = new Engine.Vector3(0.12f, 0.12f, 0.12f) };
        // The fish's flank faces along X, so a quarter turn about Y shows it side-on to the
        // camera.
        far.LocalRotation = Engine.Quaternion.Euler(0f, 90f, 0f);
        MeshRenderer mr = far.AddComponent<MeshRenderer>();
        mr.Mesh = MeshShapes.Fish(1f);
        mr.SharedMaterial = new Engine.Material(new EngineColor(1f, 0.9f, 0.2f));
        Raylib_cs.Image img = Render(runtime);
        try
        {
            Engine.Vector3 p = cam.WorldToScreenPoint(far.Position);
            int x = (int)(p.x * img.Width / Screen.Width), y = (int)((1f - p.y / Screen.Height) * img.Height);
            Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
            Assert.True(c.R > 80 && c.G > 70 && c.R > c.B + 30, $"the far fish should show yellow at its place, saw {c.R},{c.G},{c.B}");
            // A twelfth of the height is 20 rows here, clear of a fish a few pixels tall. Max
            // keeps the row inside the image.
            Raylib_cs.Color beside = Raylib.GetImageColor(img, x, Math.Max(0, y - img.Height / 12));
            Assert.True(beside.R < 40, $"above the fish should be open water, saw {beside.R},{beside.G},{beside.B}");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
