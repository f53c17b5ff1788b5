/*
 * Draws a CUIList through UiRenderer in a real window and checks the pixels of one frame taken
 * while the list is still moving. The test class is itself the runtime's input source: the test
 * sets an action in _input, and the next Step hands it to Sample. Painter colours and labels the
 * items as they are shown, and ShotRenderer draws each frame and saves one when a path is set. The
 * saved image is then loaded and sampled for the enlarged centre item and for the clipping at the
 * view's edges.
 */
using System.Globalization;
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineImage = Engine.Image;
using EngineVector2 = Engine.Vector2;

namespace Desktop.Tests;

/// <summary>
/// A looping, snapping, scaling horizontal list drawn in a real window, flung by a scripted touch and
/// photographed while it moves. Set SHOAL_SHOT_DIR to keep the screenshot.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ListRenderingTests : IDisposable, IInputSource
{
    private const int Width = 800, Height = 400;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"shoal-list-{Guid.NewGuid():N}.png");
    private readonly GpuCache _cache = new();
    /// <summary>
    /// Input for the next frame only. Set it before Step; Sample clears it after use, so each touch
    /// event is delivered once.
    /// </summary>
    private Action<InputState>? _input;

    private static readonly EngineColor[] Colours =
    [
        new(0.9f, 0.2f, 0.2f), new(0.2f, 0.8f, 0.3f), new(0.2f, 0.4f, 0.95f), new(0.95f, 0.8f, 0.1f), new(0.7f, 0.3f, 0.9f),
    ];

    /// <summary>
    /// The window and the engine's Screen are given the same size, so one UI unit is one pixel and
    /// the test can use unit distances as pixel offsets.
    /// </summary>
    public ListRenderingTests(WindowFixture window)
    {
        window.Resize(Width, Height);
        Screen.Width = Width;
        Screen.Height = Height;
    }

    public void Dispose()
    {
        _cache.Dispose();
        // File.Delete does nothing when the file is missing, so a test that failed before the
        // screenshot still cleans up.
        File.Delete(_shot);
    }

    void IInputSource.Sample(InputState state, int frame)
    {
        _input?.Invoke(state);
        _input = null;
    }

    private sealed class Painter : IUIListListening
    {
        public void onItemShow(CUIList.Item item)
        {
            // Fifty items share five colours, so item 7 gets colour 2. Each colour has a channel
            // of at least 0.8, far above the threshold that Lit uses against the black background.
            int data = item.index % Colours.Length;
            item.go.GetComponent<EngineImage>()!.Color = Colours[data];
            item.go.Find("label")!.GetComponent<Text>()!.Value = (item.index % 10).ToString(CultureInfo.InvariantCulture);
        }

        public void onItemHide(CUIList.Item item) { }
        public void onItemRefresh(CUIList.Item item) { }
    }

    /// <summary>
    /// Setting ScreenshotPath before a Step saves that frame. The path is cleared afterwards, so
    /// later frames are not written over it.
    /// </summary>
    private sealed class ShotRenderer(UiRenderer ui) : IRenderer
    {
        public string? ScreenshotPath;

        public void Render(Runtime runtime)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            ui.Draw(runtime);
            if (ScreenshotPath is not null)
            {
                // raylib batches its draw calls. Without this flush the pixels read back could
                // lack what was drawn last, and the read has to come before EndDrawing swaps the
                // buffers.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, ScreenshotPath);
                Raylib.UnloadImage(shot);
                ScreenshotPath = null;
            }
            Raylib.EndDrawing();
        }
    }

    [Fact]
    public void A_flung_looping_snapping_scaling_list_draws_its_centre_item_enlarged_and_clips_the_rest()
    {
        var runtime = new Runtime();
        runtime.AddInputSource(this);
        var canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();

        // The view is 600 wide, from x = 100 to 700 in the window. Items are 100 wide with a gap
        // of 20, so they repeat every 120 units.
        CUIList list = CUIListLayout.Create(canvas, "list", CUIList.EDirection.Horizontal, new EngineVector2(600, 200), new EngineVector2(100, 120), new EngineVector2(20, 0));
        list.isLoop = true;
        list.isAdsorb = true;
        list.isScale = true;
        list.adsorbRange = 150f;
        list.adsorbSize = new EngineVector2(0.5f, 0.5f);
        Node template = CUIListLayout.Template(list)!;
        template.AddComponent<EngineImage>();
        var label = new Node("label", template);
        RectTransform labelRect = label.AddComponent<RectTransform>();
        labelRect.SizeDelta = new EngineVector2(100, 60);
        Text text = label.AddComponent<Text>();
        text.FontSize = 40;
        text.Color = new EngineColor(0f, 0f, 0f);
        list.InitWithListener(50, new Painter());

        // Disposed when the method ends, before the class's Dispose releases the cache it was
        // built on.
        using var ui = new UiRenderer(_cache);
        var renderer = new ShotRenderer(ui);
        runtime.Renderer = renderer;
        runtime.Step(1f / 60f);

        // a quick swipe to the left, released while moving
        var start = new EngineVector2(Width / 2f + 150f, Height / 2f);
        _input = s => s.TouchBegin(0, start);
        runtime.Step(1f / 60f);
        for (int i = 1; i <= 6; i++)
        {
            // Six moves of 45 units take the touch from x = 550 to 280, one move per frame, so the
            // list sees steady speed when the touch ends.
            var p = new EngineVector2(start.x - 45f * i, start.y);
            _input = s => s.TouchMove(0, p);
            runtime.Step(1f / 60f);
        }
        _input = s => s.TouchEnd(0);
        runtime.Step(1f / 60f);
        // These frames run without input, so any further movement comes from the list itself.
        for (int i = 0; i < 6; i++) runtime.Step(1f / 60f);

        RectTransform content = list.Node.Find("scv_view/scv_content")!.GetComponent<RectTransform>()!;
        float before = content.LocalPosition.x;
        // Set just before one Step, with the position read on both sides of it, so the
        // photographed frame is the one shown to be moving.
        renderer.ScreenshotPath = _shot;
        runtime.Step(1f / 60f);
        float after = content.LocalPosition.x;
        Assert.NotEqual(before, after); // mid-scroll: still coasting or gliding onto an item

        Assert.True(File.Exists(_shot), "no screenshot was written");
        if (Environment.GetEnvironmentVariable("SHOAL_SHOT_DIR") is { Length: > 0 } keep)
            File.Copy(_shot, Path.Combine(keep, "uilist-mid-scroll.png"), true);

        Raylib_cs.Image img = Raylib.LoadImage(_shot);
        try
        {
            bool Lit(int x, int y)
            {
                Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                return c.R > 60 || c.G > 60 || c.B > 60;
            }
            int cy = Height / 2;
            // an item always lies within half a pitch (60) of the centre, so one is enlarged past 1.3:
            // it reaches 75 units above the centre line, which unscaled items (60) never do
            int tall = Enumerable.Range(Width / 2 - 60, 121).Count(x => Lit(x, cy - 75));
            // The sampled row covers 121 columns, x = 340 to 460. More than 20 lit ones are asked
            // for, so a few stray pixels do not count as an enlarged item.
            Assert.True(tall > 20, $"the centre item should be enlarged, {tall} lit pixels at its height");
            // far from the centre, items keep their size
            Assert.False(Lit(Width / 2 - 280, cy - 75));
            // the view clips the items: nothing outside its 600 units
            Assert.DoesNotContain(Enumerable.Range(0, 90), x => Lit(x, cy));
            // The view ends at x = 700 and sampling starts at 710; the left check stops at 89
            // against an edge at 100. The ten spare pixels keep edge smoothing out of the result.
            Assert.DoesNotContain(Enumerable.Range(Width - 90, 90), x => Lit(x, cy));
            // Both points lie 20 units inside the view. One of them may fall into a gap between
            // items, depending on where the scroll stands, so one lit side is enough.
            Assert.True(Lit(Width / 2 - 280, cy) || Lit(Width / 2 + 280, cy), "items fill the view up to its edges");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
