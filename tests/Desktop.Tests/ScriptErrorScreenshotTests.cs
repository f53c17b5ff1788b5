using System.Diagnostics;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>A script error in a scene's onUpdate, seen in the real window: on the panel over the game and in the log, at the script's source line.</summary>
public sealed class ScriptErrorScreenshotTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-script-error-" + Guid.NewGuid().ToString("N"));
    private readonly SceneScreenshot _run = new();

    public void Dispose()
    {
        _run.Dispose();
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // the shipped content with the school scene's onUpdate failing after its first frames, as source
    // and packed; returns the faulty line
    private int PackFaultyContent(string source, string package)
    {
        string client = HeadlessRunTests.ClientPath();
        string repo = new FileInfo(client).Directory!.Parent!.Parent!.Parent!.Parent!.Parent!.FullName;
        CopyTree(Path.Combine(repo, "content"), source);
        string module = Path.Combine(source, "lua", "schoolScene.lua");
        List<string> lines = File.ReadAllLines(module).ToList();
        int at = lines.FindIndex(l => l.StartsWith("function schoolScene:onUpdate(dt)", StringComparison.Ordinal)) + 1;
        Assert.True(at > 0, "schoolScene.lua has no onUpdate");
        lines.Insert(at, "  if self.time > 0.3 then local fish = nil; fish.speed = 1 end");
        File.WriteAllLines(module, lines);

        string tools = Path.Combine(repo, "src", "Tools", "bin", new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/')).Parent!.Name, "net10.0", "shoal-tools.dll");
        var pack = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[tools, "pack", "--source", source, "--out", package, "--version", "1.0.0.1",
                     "--settings", Path.Combine(repo, "config", "shoal.settings.json")])
            pack.ArgumentList.Add(a);
        using Process p = Process.Start(pack)!;
        string output = p.StandardOutput.ReadToEndAsync().Result + p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000) && p.ExitCode == 0, "pack failed:\n" + output);
        return at + 1;
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (string f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (string d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    [Fact]
    public void A_runtime_error_in_onUpdate_shows_on_the_panel_and_in_the_log_as_its_source_line()
    {
        string source = Path.Combine(_dir, "content");
        string package = Path.Combine(_dir, "package", "StreamingAssets");
        int line = PackFaultyContent(source, package);
        string log = Path.Combine(_dir, "run.log");
        // the development loop turns the panel on
        _run.Options.AddRange(["--package", package, "--watch", source, "--log", log, "--update-endpoint", "http://127.0.0.1:1"]);
        Image img = _run.Play("school", "script-error-onUpdate.png", 90, 0.0222222f);
        try
        {
            string text = File.ReadAllText(log);
            string where = $"lua/schoolScene.lua:{line}: attempt to index a nil value (local 'fish')";
            // the log continues a line's later lines indented, so no line of a message reads as a line of its own
            Assert.Contains("Update: " + where + "\n    stack traceback:\n    \t" + $"lua/schoolScene.lua:{line}: in ", text);
            Assert.DoesNotContain("/test/lua/", text);
            Assert.DoesNotContain("[C]:", text);

            // the panel: a dark red band across the top of the window, the game below it
            int band = 0, samples = 0;
            for (int x = img.Width / 2 + 60; x < img.Width - 100; x += 8)
            {
                for (int y = 20; y < 100; y += 4)
                {
                    Color c = Raylib.GetImageColor(img, x, y);
                    samples++;
                    if (c.R > c.G + 8 && c.R > c.B + 4 && c.R < 90) band++;
                }
            }
            Assert.True(band > samples * 6 / 10, $"no error panel at the top of the window: {band} of {samples} samples dark red");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}
