using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The hunt scene played in the real client window, ending with a screenshot (a class of its own, so it runs beside the attack's).</summary>
public sealed class HuntSceneScreenshotTests : IDisposable
{
    private readonly SceneScreenshot _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void In_the_hunt_the_bites_bleed_round_the_monsters()
    {
        Image img = _run.Play("hunt", "hunt-kill.png", 250, 0.0222222f);
        try
        {
            // the monsters sit left and right of the centre, a little above it; bites cloud red round them
            int blood = 0, elsewhere = 0;
            for (int y = 0; y < img.Height * 8 / 10; y += 2)
            {
                for (int x = 0; x < img.Width; x += 2)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    // blood is deep red: the orange of the fish carries far more green
                    if (c.R <= 2 * c.G || c.R <= c.B + 40) continue;
                    if (y > img.Height / 4 && y < img.Height * 6 / 10) blood++;
                    else elsewhere++;
                }
            }
            Assert.True(blood > 30, $"expected blood round the monsters, found {blood} red samples");
            Assert.True(elsewhere < blood, $"red should stay by the monsters, found {elsewhere} red samples away from them");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
