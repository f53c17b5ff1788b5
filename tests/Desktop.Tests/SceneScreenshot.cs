using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Desktop.Tests;

/// <summary>
/// Runs the client in one scene in its real window until a screenshot, kept in the test output
/// folder (screenshots/); its data folder is its own and removed on dispose.
/// </summary>
public sealed class SceneScreenshot : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-scene-" + Guid.NewGuid().ToString("N"));
    private static readonly string Shots = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>Options the client gets beside the scene, frames and screenshot (another package, settings).</summary>
    public List<string> Options { get; } = [];

    /// <summary>Runs the client in a scene for the frames given, at a fixed frame time; returns the screenshot.</summary>
    public Image Play(string scene, string shotName, int frames, float frameTime, params string[] input)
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
        foreach (string a in Options) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(120_000), "the client did not finish");
        Assert.Equal(0, p.ExitCode);
        Assert.True(File.Exists(shot), "no screenshot");
        return Raylib.LoadImage(shot);
    }
}
