using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>The attack scene played through by scripted keys in the real client window.</summary>
public sealed class AttackSceneScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-attack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void After_the_dive_and_the_attack_the_screenshot_shows_fish_gathered_round_the_swimmer()
    {
        Directory.CreateDirectory(_dir);
        string input = Path.Combine(_dir, "demo.txt");
        File.Copy(Path.Combine(new FileInfo(HeadlessRunTests.ClientPath()).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName, "content", "demo", "attack.input.txt"), input);
        string shot = Path.Combine(_dir, "attack.png");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--scene", "attack", "--persistent", Path.Combine(_dir, "p"),
                     "--input", input, "--frames", "1250", "--fixed-dt", "0.0166667", "--screenshot", shot])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the client did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot");

        Image img = Raylib.LoadImage(shot);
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
