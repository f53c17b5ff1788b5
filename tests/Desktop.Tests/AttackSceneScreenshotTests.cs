using System.Globalization;
using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The attack and hunt scenes played in the real client window; each run ends with a
/// screenshot, kept in the test output folder (screenshots/).
/// </summary>
public sealed class AttackSceneScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-attack-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Runs the client in a scene for the frames given, at a fixed frame time; returns the screenshot.</summary>
    private Image Play(string scene, string shotName, int frames, float frameTime, params string[] input)
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(Shots);
        string inputFile = Path.Combine(_dir, scene + ".input.txt");
        File.WriteAllLines(inputFile, input);
        string shot = Path.Combine(Shots, shotName);
        File.Delete(shot);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--scene", scene, "--persistent", Path.Combine(_dir, "p-" + scene),
                     "--input", inputFile, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", frameTime.ToString(CultureInfo.InvariantCulture), "--screenshot", shot])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the client did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot");
        return Raylib.LoadImage(shot);
    }

    [Fact]
    public void After_the_dive_and_the_attack_the_screenshot_shows_fish_gathered_round_the_swimmer()
    {
        string demo = Path.Combine(new FileInfo(HeadlessRunTests.ClientPath()).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "content", "demo", "attack.input.txt");
        Image img = Play("attack", "attack-bite.png", 1250, 0.0166667f, File.ReadAllLines(demo));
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

    [Fact]
    public void In_the_hunt_the_bites_bleed_round_the_monsters()
    {
        Image img = Play("hunt", "hunt-kill.png", 250, 0.0222222f);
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
