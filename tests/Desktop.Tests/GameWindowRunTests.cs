using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// The whole game in the real client window, played by scripted clicks from its start: the menu,
/// each scene entered from it, paused, resumed and left back to the menu. Each run ends with a
/// screenshot, kept in the test output folder (screenshots/).
/// </summary>
public sealed class GameWindowRunTests : IDisposable
{
    private const int Second = 45;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-game-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    // screen points (origin bottom left, 1280 x 720) of the buttons the generated templates place
    private const string Enter = "310 62", Pause = "1170 52", Resume = "640 420", Back = "110 52";

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private static IEnumerable<string> Click(int frame, string point) =>
        [$"{frame} mousemove {point}", $"{frame + 1} mousedown 0", $"{frame + 3} mouseup 0"];

    private static IEnumerable<string> Key(int frame, string key) => [$"{frame} keydown {key}", $"{frame + 2} keyup {key}"];

    /// <summary>Runs the client from its start with the clicks (and any further options), for the frames given; returns the log and the screenshot.</summary>
    private async Task<(string Log, Image Shot)> Play(string name, int frames, IEnumerable<string>[] clicks, params string[] options)
    {
        Directory.CreateDirectory(_dir);
        Directory.CreateDirectory(Shots);
        string input = Path.Combine(_dir, name + ".input.txt");
        await File.WriteAllLinesAsync(input, clicks.SelectMany(c => c));
        string shot = Path.Combine(Shots, "game-" + name + ".png");
        string log = Path.Combine(_dir, name + ".log");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--persistent", Path.Combine(_dir, "p-" + name), "--log", log,
                     "--update-endpoint", "http://127.0.0.1:1", "--input", input, "--frames", frames.ToString(CultureInfo.InvariantCulture), "--fixed-dt", "0.0222222", "--screenshot", shot, .. options])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        _ = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(120));
        try
        {
            await p.WaitForExitAsync(patience.Token);
        }
        catch (OperationCanceledException)
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the client of {name} did not finish");
        }
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot");
        return (await File.ReadAllTextAsync(log), Raylib.LoadImage(shot));
    }

    /// <summary>Pixels within a small distance of the colour, in the box (fractions of the image, origin top left).</summary>
    private static int Count(Image img, (float X0, float Y0, float X1, float Y1) box, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = (int)(box.Y0 * img.Height); y < (int)(box.Y1 * img.Height); y++)
        {
            for (int x = (int)(box.X0 * img.Width); x < (int)(box.X1 * img.Width); x++)
            {
                Color c = Raylib.GetImageColor(img, x, y);
                if (Math.Abs(c.R - colour.R) + Math.Abs(c.G - colour.G) + Math.Abs(c.B - colour.B) < 40) n++;
            }
        }
        return n;
    }

    private static readonly (int, int, int) ButtonColour = (31, 115, 158);
    private static readonly (int, int, int) MenuPanelColour = (13, 41, 77);

    /// <summary>Left and right end of the selected tile's colour along the scene list's middle row, in pixels.</summary>
    private static (int Left, int Right) SelectedTileSpan(Image img)
    {
        // the list sits at the screen's centre; the selected tile is painted (51, 140, 178)
        int y = img.Height / 2, left = int.MaxValue, right = -1;
        for (int x = 0; x < img.Width; x++)
        {
            Color c = Raylib.GetImageColor(img, x, y);
            if (Math.Abs(c.R - 51) + Math.Abs(c.G - 140) + Math.Abs(c.B - 178) >= 40) continue;
            left = Math.Min(left, x);
            right = Math.Max(right, x);
        }
        return (left, right);
    }

    [Fact]
    public async Task The_selected_scene_tile_is_drawn_at_the_centre_at_rest_and_after_a_drag_and_snap()
    {
        // at rest, then dragged to the left by two thirds of a tile and let go: the list snaps to the next tile
        string drag = string.Join("\n", Enumerable.Range(0, 9).Select(i => $"{2 * Second + 1 + i} mousemove {640 - 16 * i} 380"));
        var runs = new (string Name, IEnumerable<string>[] Input)[]
        {
            ("menu-rest", []),
            ("menu-after-snap", [[$"{2 * Second} mousemove 640 380", $"{2 * Second + 1} mousedown 0", .. drag.Split('\n'), $"{2 * Second + 10} mouseup 0"]]),
        };
        // the runs are paced at the game's frame rate, so they run side by side
        var played = await Task.WhenAll(runs.Select(r => Play(r.Name, 5 * Second, r.Input)));
        foreach (((string name, _), (string log, Image shot)) in runs.Zip(played))
        {
            try
            {
                (int left, int right) = SelectedTileSpan(shot);
                Assert.True(right > left, $"{name}: no selected tile drawn on the list's row");
                float centre = (left + right) / 2f;
                Assert.True(Math.Abs(centre - shot.Width / 2f) <= 10f, $"{name}: the selected tile spans {left}..{right}, its centre {centre - shot.Width / 2f} px off the window's");
                // which tile the snap picks is checked headless (GameRunTests); here the drawing
                Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("[E] ", StringComparison.Ordinal) && !l.StartsWith("[E] request update_control.txt : ", StringComparison.Ordinal));
                // the menu at rest (its title pulsing) allocates nothing frame after frame, counted by the thread's allocation counter
                if (name == "menu-rest") Assert.Contains("[I] window allocations: 0 B in 0 of ", log);
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
    }

    [Fact]
    public async Task Menu_scene_pause_and_back_are_drawn_and_the_log_holds_no_error()
    {
        var runs = new (string Name, int Frames, IEnumerable<string>[] Clicks)[]
        {
            ("menu", 2 * Second, []),
            ("attack", 6 * Second, [Click(2 * Second, Enter)]),
            ("attack-paused", 5 * Second, [Click(2 * Second, Enter), Click(4 * Second, Pause)]),
            ("back-to-menu", 8 * Second, [Click(2 * Second, Enter), Click(4 * Second, Pause), Click(5 * Second, Resume), Click(6 * Second, Back)]),
            // the other scenes picked with the arrow keys and entered with return
            ("school", 6 * Second, [Key(2 * Second, "RightArrow"), Key(2 * Second + 10, "Return")]),
            ("hunt", 6 * Second, [Key(2 * Second, "RightArrow"), Key(2 * Second + 5, "RightArrow"), Key(2 * Second + 10, "Return")]),
            // an ad only after a real stay in the hunt: more than half a minute
            ("hunt-ad", 36 * Second, [Key(2 * Second, "LeftArrow"), Key(2 * Second + 10, "Return"), Click(35 * Second, Back)]),
            ("after-hunt", 41 * Second, [Key(2 * Second, "LeftArrow"), Key(2 * Second + 10, "Return"), Click(35 * Second, Back)]),
        };
        // the runs are paced at the game's frame rate, so they run side by side
        var played = await Task.WhenAll(runs.Select(r => Play(r.Name, r.Frames, r.Clicks)));
        var images = runs.Zip(played).ToDictionary(r => r.First.Name, r => r.Second.Shot);
        try
        {
            foreach (((string name, _, _), (string log, _)) in runs.Zip(played))
            {
                // no update server answers here: that failed check is the one error line, and the game starts anyway
                string[] errors = log.Split('\n').Where(l => l.StartsWith("[E] ", StringComparison.Ordinal)).ToArray();
                Assert.All(errors, e => Assert.StartsWith("[E] request update_control.txt : ", e));
                string scene = name.StartsWith("attack", StringComparison.Ordinal) || name == "back-to-menu" ? "attack"
                    : name.StartsWith("school", StringComparison.Ordinal) ? "school" : "hunt";
                if (name != "menu") Assert.Contains($"[I] scene {scene} starts", log);
                if (name is "back-to-menu" or "hunt-ad" or "after-hunt") Assert.Contains($"[I] scene {scene} ends", log);
                if (name == "after-hunt") Assert.Contains("[I] ad rewarded for after_hunt", log);
            }
            // the menu panel fills the window; its enter button sits in the bottom row, the first of four
            Assert.True(Count(images["menu"], (0f, 0f, 1f, 0.2f), MenuPanelColour) > 20000, "no menu panel");
            Assert.True(Count(images["menu"], (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) > 2000, "no enter button");
            // in the scene the menu's buttons are gone and the HUD's back button is at the bottom left
            Assert.True(Count(images["attack"], (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) < 200, "the menu still covers the scene");
            Assert.True(Count(images["attack"], (0.02f, 0.92f, 0.15f, 0.97f), ButtonColour) > 1000, "no back button");
            Assert.True(Count(images["attack-paused"], (0.39f, 0.38f, 0.61f, 0.45f), ButtonColour) > 1000, "no resume button");
            Assert.True(Count(images["back-to-menu"], (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) > 2000, "not back at the menu");
            foreach (string name in new[] { "school", "hunt" })
            {
                Assert.True(Count(images[name], (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) < 200, name + ": the menu still covers the scene");
                Assert.True(Count(images[name], (0.02f, 0.92f, 0.15f, 0.97f), ButtonColour) > 1000, name + ": no back button");
            }
            Assert.True(Count(images["after-hunt"], (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) > 2000, "not back at the menu after the ad");
            // the ad's panel over the hunt
            Assert.True(Count(images["hunt-ad"], (0.3f, 0.3f, 0.7f, 0.7f), (24, 92, 140)) > 20000, "no ad over the hunt");
        }
        finally
        {
            foreach (Image img in images.Values) Raylib.UnloadImage(img);
        }
    }

    [Fact]
    public async Task A_smaller_window_scales_the_UI_and_F3_shows_the_frame_time_in_its_corner()
    {
        (string log, Image shot) = await Play("resized", 2 * Second, [Key(Second, "F3")], "--window", "960x540");
        try
        {
            Assert.Equal((960, 540), (shot.Width, shot.Height));
            Assert.DoesNotContain("[E] ", log.Replace("[E] request update_control.txt : ", ""));
            // the menu lies where it lies in the full-size window, at the window's scale
            Assert.True(Count(shot, (0f, 0f, 1f, 0.2f), MenuPanelColour) > 20000 * 0.75f * 0.75f, "no menu panel");
            Assert.True(Count(shot, (0.17f, 0.88f, 0.31f, 0.95f), ButtonColour) > 2000 * 0.75f * 0.75f, "no enter button");
            // the frame time, light yellow, in the top right corner
            Assert.True(Count(shot, (0.78f, 0f, 1f, 0.08f), (255, 255, 153)) > 30, "no frame time");
        }
        finally
        {
            Raylib.UnloadImage(shot);
        }
    }

    [Fact]
    public async Task F11_and_the_settings_take_the_window_to_full_screen()
    {
        // the settings' Full screen toggle, at the 960 x 540 window's scale (three quarters), once the menu is surely up on a busy machine
        var runs = await Task.WhenAll(
            Play("full-screen", Second, [Key(10, "F11")], "--window", "960x540"),
            Play("full-screen-setting", 5 * Second, [Click(2 * Second, "562 46"), Click(3 * Second, "645 230")], "--window", "960x540"));
        try
        {
            // the virtual screen is 1280 x 720
            Assert.All(runs, r => Assert.Equal((1280, 720), (r.Shot.Width, r.Shot.Height)));
        }
        finally
        {
            foreach (var r in runs) Raylib.UnloadImage(r.Shot);
        }
    }

    [Fact]
    public async Task The_aims_the_key_help_and_the_settings_are_drawn_and_the_layout_holds_at_4_to_3_and_600_by_700()
    {
        var runs = new (string Name, int Frames, IEnumerable<string>[] Input, string[] Options)[]
        {
            ("aim-attack", 4 * Second, [Key(2 * Second, "Return")], []),
            ("aim-school", 4 * Second, [Key(2 * Second, "RightArrow"), Key(2 * Second + 10, "Return")], []),
            ("aim-hunt", 5 * Second, [Key(2 * Second, "LeftArrow"), Key(2 * Second + 10, "Return")], []),
            ("key-help", 5 * Second, [Key(2 * Second, "Return"), Key(4 * Second, "H")], []),
            ("settings", 3 * Second, [Click(2 * Second, "750 62")], []),
            ("menu-4x3", 2 * Second, [], ["--window", "960x720"]),
            ("attack-4x3", 4 * Second, [Key(2 * Second, "Return")], ["--window", "960x720"]),
            ("menu-600x700", 2 * Second, [], ["--window", "600x700"]),
            ("paused-600x700", 4 * Second, [Key(2 * Second, "Return"), Key(3 * Second, "Escape")], ["--window", "600x700"]),
        };
        var played = await Task.WhenAll(runs.Select(r => Play(r.Name, r.Frames, r.Input, r.Options)));
        var images = runs.Zip(played).ToDictionary(r => r.First.Name, r => r.Second.Shot);
        try
        {
            foreach (((string name, _, _, _), (string log, _)) in runs.Zip(played))
                Assert.DoesNotContain(log.Split('\n'), l => l.StartsWith("[E] ", StringComparison.Ordinal) && !l.StartsWith("[E] request update_control.txt : ", StringComparison.Ordinal));
            // each scene's aim on its dark panel under the progress line
            foreach (string name in new[] { "aim-attack", "aim-school", "aim-hunt" })
                Assert.True(Count(images[name], (0.2f, 0.1f, 0.8f, 0.25f), (5, 26, 46)) > 20000, name + ": no aim panel");
            // the seabed fades into the water: down the window's left edge no row stands out from the
            // next (a seabed's far edge drew a line across the view)
            Image hunt = images["aim-hunt"];
            float Row(int y)
            {
                float sum = 0f;
                for (int x = hunt.Width / 50; x < hunt.Width / 7; x++)
                {
                    Color c = Raylib.GetImageColor(hunt, x, y);
                    sum += c.R + c.G + c.B;
                }
                return sum / (hunt.Width / 7 - hunt.Width / 50) / 3f;
            }
            for (int y = hunt.Height * 8 / 100; y < hunt.Height * 6 / 10; y++)
                Assert.True(MathF.Abs(Row(y + 1) - Row(y)) < 6f, $"a seam across the hunt's view at row {y}: {Row(y):0.0} then {Row(y + 1):0.0}");
            // the key help fills the window with its panel
            Assert.True(Count(images["key-help"], (0.05f, 0.1f, 0.95f, 0.85f), (5, 26, 46)) > 150000, "no key help");
            // the settings' box and its buttons over the menu
            Assert.True(Count(images["settings"], (0.24f, 0.22f, 0.76f, 0.78f), ButtonColour) > 10000, "no settings buttons");
            foreach (string name in new[] { "menu-4x3", "menu-600x700" })
            {
                Image img = images[name];
                // the menu's four buttons in the bottom row, the first and the last inside the window's edges
                Assert.True(Count(img, (0f, 0.85f, 0.2f, 1f), ButtonColour) > 1500, name + ": no Enter at the bottom left");
                Assert.True(Count(img, (0.8f, 0.85f, 1f, 1f), ButtonColour) > 1500, name + ": no Quit at the bottom right");
            }
            Image attack = images["attack-4x3"];
            Assert.True(Count(attack, (0f, 0.85f, 0.2f, 1f), ButtonColour) > 1500, "4:3: no Back at the bottom left");
            Assert.True(Count(attack, (0.8f, 0.85f, 1f, 1f), ButtonColour) > 1500, "4:3: no Pause at the bottom right");
            // the pause screen's four buttons in the middle of the tall window
            Assert.True(Count(images["paused-600x700"], (0.2f, 0.35f, 0.8f, 0.75f), ButtonColour) > 30000, "600x700: no pause buttons");
        }
        finally
        {
            foreach (Image img in images.Values) Raylib.UnloadImage(img);
        }
    }
}
