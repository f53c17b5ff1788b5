using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The attack scene played in the real client window, ending with a screenshot.</summary>
public sealed class AttackSceneScreenshotTests : IDisposable
{
    private readonly SceneScreenshot _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void After_the_dive_and_the_attack_the_screenshot_shows_fish_gathered_round_the_swimmer()
    {
        string demo = Path.Combine(new FileInfo(HeadlessRunTests.ClientPath()).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "content", "demo", "attack.input.txt");
        Image img = _run.Play("attack", "attack-bite.png", 1250, 0.0166667f, File.ReadAllLines(demo));
        try
        {
            // The swimmer stands at the centre of the view; fish are the grey bodies (channels close together, mid bright), bites bleed red.
            int fishLike = 0, blood = 0;
            int x0 = img.Width * 2 / 5, x1 = img.Width * 3 / 5, y0 = img.Height * 3 / 10, y1 = img.Height * 7 / 10;
            for (int y = y0; y < y1; y++)
            {
                for (int x = x0; x < x1; x++)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    int max = Math.Max(c.R, Math.Max(c.G, c.B)), min = Math.Min(c.R, Math.Min(c.G, c.B));
                    if (max - min < 45 && max is > 50 and < 200) fishLike++;
                    if (c.R > c.G + 50 && c.R > c.B + 50) blood++;
                }
            }
            Assert.True(fishLike > 400, $"expected fish round the swimmer, found {fishLike} fish-coloured pixels");
            Assert.True(blood > 5, $"expected blood where the fish bite, found {blood} red pixels");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
