using Desktop.Rendering;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace Desktop.Tests;

/// <summary>Swims forward while swinging its tail bone from side to side.</summary>
public sealed class TailSwing : Component
{
    public Node? Tail;
    public float Amplitude = 45f, Frequency = 1f, Speed = 0.5f;
    private float _time;

    protected override void Update()
    {
        float dt = Runtime.Clock.DeltaTime;
        _time += dt;
        if (Tail is not null) Tail.LocalRotation = Quaternion.Euler(0f, Amplitude * MathF.Sin(2f * MathF.PI * Frequency * _time), 0f);
        Node.LocalPosition += new Engine.Vector3(0f, 0f, Speed * dt);
    }
}

/// <summary>A skinned fish drawn in a real window (under a virtual screen in CI), seen from above mid-swim.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkinnedFishRenderingTests
{
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public SkinnedFishRenderingTests(WindowFixture window) => window.Resize(320, 240);

    [Fact]
    public void The_tail_of_a_swimming_fish_bends_on_screen()
    {
        var runtime = new Runtime();
        var cam = new Node("Camera") { LocalPosition = new Engine.Vector3(0f, 5f, 0.4f), LocalRotation = Quaternion.Euler(90f, 0f, 0f) };
        cam.AddComponent<Engine.Camera>().BackgroundColor = EngineColor.black;
        new Node("Light").AddComponent<Light>().Ambient = EngineColor.white;
        var fish = new Node("fish");
        SkinnedMeshRenderer skin = SkinnedFish.Create(fish, 2.5f, new Engine.Material(new EngineColor(1f, 0.5f, 0f)));
        TailSwing swim = fish.AddComponent<TailSwing>();
        swim.Tail = skin.Bones[1];
        swim.Amplitude = 0f;

        using var renderer = new SceneRenderer();
        runtime.Renderer = renderer;
        Directory.CreateDirectory(Shots);
        string straightShot = Path.Combine(Shots, "skinned-fish-straight.png"), swimShot = Path.Combine(Shots, "skinned-fish-swimming.png");
        renderer.ScreenshotPath = straightShot;
        runtime.Step(1f / 60f);
        // a quarter swing later the tail is at its widest
        swim.Amplitude = 30f;
        for (int i = 0; i < 15; i++)
        {
            if (i == 14) renderer.ScreenshotPath = swimShot;
            runtime.Step(1f / 60f);
        }

        (float straightTail, float straightHead, int rows) = Silhouette(straightShot);
        (float swimTail, float swimHead, _) = Silhouette(swimShot);
        Assert.True(rows > 40, $"the fish covers only {rows} rows");
        Assert.True(MathF.Abs(swimHead - straightHead) < 3f, $"the head moved sideways: {straightHead} -> {swimHead}");
        Assert.True(MathF.Abs(swimTail - straightTail) > 8f, $"the tail did not bend: {straightTail} -> {swimTail}");
    }

    // the mean column of fish-coloured pixels in the first and the last fifth of the rows the fish covers
    private static (float Tail, float Head, int Rows) Silhouette(string file)
    {
        Raylib_cs.Image img = Raylib.LoadImage(file);
        try
        {
            var rowMeans = new List<(int Row, float X)>();
            for (int y = 0; y < img.Height; y++)
            {
                float sum = 0f;
                int n = 0;
                for (int x = 0; x < img.Width; x++)
                {
                    Raylib_cs.Color c = Raylib.GetImageColor(img, x, y);
                    if (c.R > 120 && c.B < 80) { sum += x; n++; }
                }
                if (n > 0) rowMeans.Add((y, sum / n));
            }
            Assert.NotEmpty(rowMeans);
            int fifth = Math.Max(1, rowMeans.Count / 5);
            // seen from above with +Z up the screen: the nose is at the top rows, the tail at the bottom
            float head = rowMeans.Take(fifth).Average(r => r.X), tail = rowMeans.TakeLast(fifth).Average(r => r.X);
            return (tail, head, rowMeans.Count);
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
