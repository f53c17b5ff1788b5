/*
 * Starts the built client through `dotnet` as a child process with no window, and judges it by its
 * exit code, its log file and its console output. Each test first creates the temporary folder,
 * then launches the client through Run or RunWithConsole, which place the log and the persistent
 * data in that folder. Dispose removes the folder after the test. The window tests call ClientPath
 * too, so both kinds of test drive the same build.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Runs the real client process headless, as a player's first start would.</summary>
public sealed class HeadlessRunTests : IDisposable
{
    /// <summary>
    /// Only the name is made here; xUnit builds a new instance for each test, so no two tests share
    /// a folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-run-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // A test that fails before creating the folder leaves nothing to delete, and Delete throws
        // on a missing path.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    private (int Code, string Log) Run(params string[] args)
    {
        var (code, log, _) = RunWithConsole(args);
        return (code, log);
    }

    private (int Code, string Log, string Console) RunWithConsole(params string[] args)
    {
        string client = ClientPath();
        string log = Path.Combine(_dir, "run.log");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The caller's arguments follow the fixed ones, so a test adds options without repeating
        // the log and data paths.
        foreach (string a in (string[])[client, "--headless", "--persistent", Path.Combine(_dir, "persistent"), "--log", log, .. args])
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        // Both pipes are drained while the client runs: a child blocks once a redirected pipe is
        // full, and the wait below would then time out.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        Task<string> stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the client did not finish");
        return (p.ExitCode, File.ReadAllText(log), stdout.Result + stderr.Result);
    }

    // The client as its own build left it, packaged content beside it: tests/Desktop.Tests/bin/CONFIG/TFM -> src/Desktop/bin/CONFIG/TFM.
    internal static string ClientPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd('/'));
        string tfm = output.Name, config = output.Parent!.Name;
        // Five steps up from the TFM folder: CONFIG, bin, Desktop.Tests, tests, then the
        // repository. Configuration and framework are taken from the test's own path, so the
        // client must be built with the same pair.
        DirectoryInfo repo = output.Parent!.Parent!.Parent!.Parent!.Parent!;
        string path = Path.Combine(repo.FullName, "src", "Desktop", "bin", config, tfm, "shoal.dll");
        Assert.True(File.Exists(path), $"client not built at {path}");
        return path;
    }

    [Fact]
    public void A_first_headless_run_extracts_its_content_and_runs_the_main_script_even_with_the_update_server_down()
    {
        Directory.CreateDirectory(_dir);
        // Nothing listens on port 1: the version check fails after its quick retry and the game starts with what it has.
        // frames run at the game's pace: on a busy machine the boot takes longer than its usual 0.4 s
        var (code, log) = Run("--frames", "120", "--fixed-dt", "0.0222", "--update-endpoint", "http://127.0.0.1:1");
        Assert.Equal(0, code);
        Assert.Contains("[I] luaMain.init: ", log);
        Assert.Contains("[I] luaMain.onUpdate: first frame", log);
        string[] errors = log.Split('\n').Where(l => l.StartsWith("[E] ", StringComparison.Ordinal)).ToArray();
        // Assert.All also passes on an empty array, so this limits which errors may appear without
        // demanding one.
        Assert.All(errors, e => Assert.StartsWith("[E] request update_control.txt : ", e));
        Assert.True(File.Exists(Path.Combine(_dir, "persistent", "test", "files.txt")));
    }

    [Fact]
    public void A_scene_asked_for_that_the_content_does_not_ship_is_refused_naming_those_it_does()
    {
        Directory.CreateDirectory(_dir);
        var (code, log) = Run("--frames", "120", "--fixed-dt", "0.0222", "--update-endpoint", "http://127.0.0.1:1", "--scene", "reef");
        // A refused scene is only logged; the client still runs its frames and exits with 0.
        Assert.Equal(0, code);
        Assert.Contains("[E] scene \"reef\" is not a scene of the content (attack, school, hunt, startup)", log);
    }

    [Fact]
    public void A_damaged_settings_file_and_a_missing_package_folder_are_reported_by_name_and_the_run_goes_on()
    {
        Directory.CreateDirectory(_dir);
        string settings = Path.Combine(_dir, "broken.settings.json");
        File.WriteAllText(settings, "{ this is not json");
        // The "nowhere" folder is never created, which makes the package path a missing one.
        string package = Path.Combine(_dir, "nowhere", "StreamingAssets");
        var (code, log) = Run("--frames", "3", "--settings", settings, "--package", package);
        Assert.Equal(0, code);
        Assert.Contains(settings, log);
        Assert.Contains(package, log);
    }

    [Fact]
    public void The_per_frame_diagnostics_are_debug_lines_that_only_log_level_debug_shows()
    {
        Directory.CreateDirectory(_dir);
        // the swimmer's dive logs its distance to the water every physics tick
        string[] attack = ["--frames", "200", "--fixed-dt", "0.0222", "--update-endpoint", "http://127.0.0.1:1", "--scene", "attack"];
        var (code, log, console) = RunWithConsole(attack);
        Assert.Equal(0, code);
        Assert.Contains("[I] luaMain.init: ", log);
        Assert.DoesNotContain("距离:", log);
        Assert.DoesNotContain("距离:", console);

        // This second run reuses the folder, so it starts on the first run's persistent data; the
        // first log is already held as a string.
        var (debugCode, debugLog, debugConsole) = RunWithConsole([.. attack, "--log-level", "debug"]);
        Assert.Equal(0, debugCode);
        Assert.Contains("[D] 距离:", debugLog);
        Assert.Contains("[D] 距离:", debugConsole);
        Assert.Contains("[I] luaMain.init: ", debugLog);
    }
}
