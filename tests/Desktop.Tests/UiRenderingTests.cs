/*
 * Drives the UI renderer through whole runtime frames in the shared test window, then judges it by
 * pixels read back from a screenshot, by layout counts and by allocated bytes. A test builds a
 * canvas of nodes, hands the runtime a small renderer that draws nothing but the UI, and advances
 * it with Step. Setting that renderer's screenshot path before a Step makes the frame write a PNG,
 * which the test then loads and samples. The test class can also act as the runtime's input
 * source, passing on one queued action at the next sampling. Window, Screen and the pixel
 * arithmetic have to agree on the same width and height.
 */
using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineImage = Engine.Image;
using EngineVector2 = Engine.Vector2;

namespace Desktop.Tests;

/// <summary>Draws a UI screen in a real window (a virtual screen in CI), clicks it through scripted input and checks the pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class UiRenderingTests : IDisposable, IInputSource
{
    private const int Width = 640, Height = 480;
    private readonly string _shot = Path.Combine(Path.GetTempPath(), $"shoal-ui-{Guid.NewGuid():N}.png");
    private readonly GpuCache _cache = new();
    /// <summary>
    /// Holds input for a single sampling: a test sets it just before a Step, and Sample clears it
    /// after use.
    /// </summary>
    private Action<InputState>? _input;

    public UiRenderingTests(WindowFixture window)
    {
        // The window comes first, since Resize returns once the framebuffer has the new size;
        // Screen is then given the same numbers, on which the touch position and Pixel both rely.
        window.Resize(Width, Height);
        Screen.Width = Width;
        Screen.Height = Height;
    }

    public void Dispose()
    {
        // Runs while the window is still open, because the collection's fixture outlives the test
        // instances that use it.
        _cache.Dispose();
        File.Delete(_shot);
    }

    void IInputSource.Sample(InputState state, int frame)
    {
        _input?.Invoke(state);
        // Without this reset a TouchBegin would be sent again in the following frames, and the
        // press would not be one continuous hold.
        _input = null;
    }

    private sealed class UiOnlyRenderer(UiRenderer ui) : IRenderer
    {
        public string? ScreenshotPath;

        public void Render(Runtime runtime)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
            ui.Draw(runtime);
            if (ScreenshotPath is not null)
            {
                // Raylib collects draw calls in a batch; flushing it here puts the UI into the
                // framebuffer before the pixels are read, and reading comes before EndDrawing
                // swaps the buffers.
                Rlgl.DrawRenderBatchActive();
                Raylib_cs.Image shot = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(shot, ScreenshotPath);
                Raylib.UnloadImage(shot);
                // One request gives one file, so later frames neither overwrite the screenshot nor
                // spend allocations on it.
                ScreenshotPath = null;
            }
            Raylib.EndDrawing();
        }
    }

    private static T Add<T>(Node parent, string name, EngineVector2 position, EngineVector2 size) where T : Component, new()
    {
        var node = new Node(name, parent);
        RectTransform rt = node.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return node.AddComponent<T>();
    }

    // Screen pixel (origin top left, as in the screenshot) of a canvas point (origin at the centre, y up).
    private static (int x, int y) Pixel(float x, float y) => ((int)(x + Width / 2f), (int)(Height / 2f - y));

    [Fact]
    public void A_screen_with_image_text_hollow_image_and_button_draws_and_clicks()
    {
        var runtime = new Runtime();
        runtime.AddInputSource(this);
        Node canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();

        EngineImage red = Add<EngineImage>(canvas, "red", new EngineVector2(-220f, 150f), new EngineVector2(120f, 80f));
        red.Color = new EngineColor(1f, 0f, 0f);
        Text label = Add<Text>(canvas, "label", new EngineVector2(0f, 180f), new EngineVector2(300f, 60f));
        label.Value = "Shoal <color=#00FF00>GO</color>";
        label.FontSize = 40;
        CUIImage hollow = Add<CUIImage>(canvas, "hollow", new EngineVector2(0f, 0f), new EngineVector2(200f, 100f));
        hollow.Color = new EngineColor(0f, 0f, 1f);
        hollow.setHollws([new Rect(0f, 0f, 60f, 40f)]);
        EngineImage buttonImage = Add<EngineImage>(canvas, "button", new EngineVector2(200f, -150f), new EngineVector2(100f, 100f));
        buttonImage.Color = new EngineColor(1f, 1f, 0f);
        CUIButton button = buttonImage.AddComponent<CUIButton>();
        button.Transition = SelectionTransition.Animation;
        button.animationSize = new Engine.Vector3(0.5f, 0.5f, 1f);
        int clicks = 0;
        button.AddClick(() => clicks++, false);

        using var ui = new UiRenderer(_cache);
        var renderer = new UiOnlyRenderer(ui);
        runtime.Renderer = renderer;
        runtime.Step(1f / 60f);
        // Touch positions count y upwards from the bottom edge, unlike Pixel: the button's centre
        // (200, -150) is touched at (520, 90), yet appears in the screenshot at (520, 390).
        var press = new EngineVector2(200f + Width / 2f, -150f + Height / 2f);
        _input = s => s.TouchBegin(0, press);
        runtime.Step(1f / 60f);
        // The touch stays down over these frames, giving the button's scale animation time to
        // arrive before the screenshot.
        for (int i = 0; i < 4; i++) runtime.Step(1f / 60f);
        renderer.ScreenshotPath = _shot;
        runtime.Step(1f / 60f);
        // The release waits until after the screenshot, which has to show the button still
        // pressed; the click count is checked once press and release are both through.
        _input = s => s.TouchEnd(0);
        runtime.Step(1f / 60f);

        Assert.Equal(1, clicks);
        Assert.True(File.Exists(_shot), "no screenshot was written");
        Raylib_cs.Image img = Raylib.LoadImage(_shot);
        try
        {
            Raylib_cs.Color At(float x, float y)
            {
                var (px, py) = Pixel(x, y);
                return Raylib.GetImageColor(img, px, py);
            }
            Raylib_cs.Color c = At(-220f, 150f);
            Assert.True(c.R > 200 && c.G < 40 && c.B < 40, $"red image expected, saw {c.R},{c.G},{c.B}");
            // The image spans x from -100 to 100, so -80 is still on it but clear of the hole.
            c = At(-80f, 0f);
            Assert.True(c.B > 200 && c.R < 40, $"hollow image's blue expected outside the hole, saw {c.R},{c.G},{c.B}");
            c = At(0f, 0f);
            Assert.True(c.B < 40 && c.R < 40 && c.G < 40, $"the hole should show the black behind, saw {c.R},{c.G},{c.B}");
            c = At(200f, -150f);
            Assert.True(c.R > 200 && c.G > 200 && c.B < 40, $"pressed button's yellow expected at its centre, saw {c.R},{c.G},{c.B}");
            // Unpressed, the button reaches 50 units from its centre and would cover this point;
            // at half scale it ends at 25.
            c = At(240f, -150f);
            Assert.True(c.R < 40 && c.G < 40, $"the pressed button is scaled to half, so 40 units right of its centre is empty, saw {c.R},{c.G},{c.B}");

            // Samples the label's rectangle, 300 by 60 around (0, 180), less 5 units at top and
            // bottom. White needs three bright channels and green a low red one, so no pixel
            // counts for both.
            int lit = 0, green = 0;
            for (int x = -150; x < 150; x++)
            {
                for (int y = 155; y < 205; y++)
                {
                    Raylib_cs.Color t = At(x, y);
                    if (t.R > 150 && t.G > 150 && t.B > 150) lit++;
                    if (t.G > 150 && t.R < 80) green++;
                }
            }
            Assert.True(lit > 50, $"the white text should light pixels, {lit} found");
            Assert.True(green > 20, $"the rich-text colour run should draw green, {green} found");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public void Texts_are_laid_out_once_and_again_only_when_what_they_show_changes_and_steady_frames_allocate_nothing()
    {
        var runtime = new Runtime();
        Node canvas = new Node("Canvas");
        canvas.AddComponent<Canvas>();
        // The panel is fully transparent and serves as the common parent, so that scaling it
        // reaches both texts at once.
        Node panel = Add<EngineImage>(canvas, "panel", EngineVector2.zero, new EngineVector2(600f, 400f)).Node;
        panel.GetComponent<EngineImage>()!.Color = new EngineColor(0f, 0f, 0f, 0f);
        Text wrapped = Add<Text>(panel, "wrapped", new EngineVector2(0f, 100f), new EngineVector2(200f, 120f));
        wrapped.Value = "a school of fish keeps together <b>and</b> flees";
        wrapped.FontSize = 24;
        Text status = Add<Text>(panel, "status", new EngineVector2(0f, -100f), new EngineVector2(400f, 40f));
        status.Value = "fish 240";
        using var ui = new UiRenderer(_cache);
        var renderer = new UiOnlyRenderer(ui);
        runtime.Renderer = renderer;
        runtime.Step(1f / 60f);
        runtime.Step(1f / 60f);
        // Two texts over two frames make two layouts, so the second frame reused those of the
        // first.
        Assert.Equal(2, ui.LayoutsMade);

        // steady: the same texts are drawn from their layouts, with nothing allocated
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The counter covers the current thread, the one that calls Step.
        for (int i = 0; i < 30; i++) runtime.Step(1f / 60f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(2, ui.LayoutsMade);

        // (what changed, layouts it costs): the text and its width lay out again; a colour, an
        // equal text in a new string and a small pulse of the scale do not
        (Action Change, int Layouts)[] cases =
        [
            (() => status.Value = "fish 241", 1),
            (() => status.Value = new string("fish 241".AsSpan()), 0),
            (() => status.Color = new EngineColor(1f, 0f, 0f), 0),
            (() => wrapped.RectTransform.SizeDelta = new EngineVector2(120f, 120f), 1),
            (() => wrapped.FontSize = 30, 1),
            (() => panel.LocalScale = new Engine.Vector3(1.05f, 1.05f, 1f), 0),
            (() => panel.LocalScale = new Engine.Vector3(1.5f, 1.5f, 1f), 2),
        ];
        // The cases build on each other and are not undone: the equal-text case needs the "fish
        // 241" set before it, and the last scale starts from 1.05.
        foreach (var (change, layouts) in cases)
        {
            long made = ui.LayoutsMade;
            change();
            runtime.Step(1f / 60f);
            // The second frame would expose a layout that is repeated although nothing changed
            // since the first.
            runtime.Step(1f / 60f);
            Assert.Equal(layouts, ui.LayoutsMade - made);
        }

        // a text laid out anew goes into the storage of its last layout: once it has held texts as
        // long, changing them costs nothing (the strings are made before, as a script hands them over)
        string[] shown = ["fish <b>9</b> of 10,000 eaten 12", "fish 10 of <color=yellow>10,000</color>", "fish\n11 of 10 000 eaten 13  fast", "ab"];
        string[] lines = [.. shown.Select(s => s.Replace("fish", "a school of fish keeps together", StringComparison.Ordinal))];
        long laidOut = ui.LayoutsMade;
        // The first round lets the storage grow to the longest texts; the second shows the same
        // sequence again and has to manage without allocating.
        for (int round = 0; round < 2; round++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < shown.Length; i++)
            {
                status.Value = shown[i];
                wrapped.Value = lines[i];
                runtime.Step(1f / 60f);
            }
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Two rounds of two texts make four layouts per entry, 16 for the four entries. This holds
        // because neighbouring entries differ, also from the last back to the first.
        Assert.Equal(4 * shown.Length, ui.LayoutsMade - laidOut);

        // a script's text comes as characters (no string at all): a counter changing every frame
        // costs nothing, its setting included, and reads back as the text last set
        char[] typed = "fish ".PadRight(16).ToCharArray();
        laidOut = ui.LayoutsMade;
        for (int round = 0; round < 2; round++)
        {
            before = GC.GetAllocatedBytesForCurrentThread();
            // Going from 995 to 1004 crosses from three digits to four, so the text's length
            // changes as well, from 8 characters to 9.
            for (int n = 995; n < 1005; n++)
            {
                Assert.True(n.TryFormat(typed.AsSpan(5), out int written, provider: System.Globalization.CultureInfo.InvariantCulture));
                status.SetCharacters(typed.AsSpan(0, 5 + written));
                runtime.Step(1f / 60f);
            }
            if (round == 1) Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        // Ten values in two rounds, with the status as the one text that changes.
        Assert.Equal(20, ui.LayoutsMade - laidOut);
        Assert.Equal("fish 1004", status.Value);
        // Both texts were left with short or counting content; the pixel check below needs a text
        // long enough to wrap.
        wrapped.Value = "a school of fish keeps together <b>and</b> flees";
        status.Value = "fish 241";

        // the wrapped text is drawn on several lines inside its rectangle, in the colour it has now
        renderer.ScreenshotPath = _shot;
        status.Color = new EngineColor(0f, 1f, 0f);
        // Undoes the 1.5 scale left by the cases, so that the wrapped text's 120 units are 120
        // pixels again, columns 260 to 379.
        panel.LocalScale = Engine.Vector3.one;
        runtime.Step(1f / 60f);
        Raylib_cs.Image shot = Raylib.LoadImage(_shot);
        try
        {
            // Counts rows holding at least one matching pixel, which measures the height the text
            // covers rather than how much ink it has.
            int greenRows = 0, textRows = 0;
            for (int y = 0; y < Height; y++)
            {
                bool green = false, text = false;
                for (int x = 0; x < Width; x++)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(shot, x, y);
                    green |= c.G > 150 && c.R < 80;
                    text |= c.R > 150 && c.G > 150 && c.B > 150 && x >= Width / 2 - 60 && x < Width / 2 + 60;
                }
                if (green) greenRows++;
                if (text) textRows++;
            }
            Assert.True(greenRows > 5, "the status is not drawn in its new colour");
            Assert.True(textRows > 60, $"the wrapped text covers {textRows} rows, not several lines");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }
}
