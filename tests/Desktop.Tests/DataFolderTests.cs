/*
 * Checks the rule that picks the default data folder and how the real client process behaves when
 * that folder is missing, blocked or taken. The path rule is called in-process with a fake
 * environment. The other tests launch the client headless through Start and judge it by its exit
 * code and error output, which Finish collects. Exit code 4 stands for a folder that cannot be had
 * and 3 for one already in use, so the message text tells the two cases of 4 apart.
 */
using System.Diagnostics;

namespace Desktop.Tests;

/// <summary>Where the client keeps its data, and what it does when it cannot have the folder to itself.</summary>
public sealed class DataFolderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each its own folder and
    /// leftovers of one cannot affect another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-data-" + Guid.NewGuid().ToString("N"));

    public DataFolderTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Launches the client without waiting for it. A null value removes the variable from the
    /// inherited environment, a string sets it, and variables not named are inherited from the test
    /// process. The caller owns the process and must drain its redirected output.
    /// </summary>
    private static Process Start(IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string a in (string[])[HeadlessRunTests.ClientPath(), "--headless", "--update-endpoint", "http://127.0.0.1:1", .. args])
            start.ArgumentList.Add(a);
        foreach (var (name, value) in environment)
        {
            if (value is null) start.Environment.Remove(name);
            else start.Environment[name] = value;
        }
        return Process.Start(start)!;
    }

    /// <summary>
    /// Waits up to 60 seconds for the client to end. Both pipes are read while waiting, because a
    /// child that fills an unread pipe blocks on its next write and would look hung.
    /// </summary>
    private static (int Code, string Error) Finish(Process p)
    {
        p.StandardOutput.ReadToEndAsync();
        Task<string> error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the client hung");
        return (p.ExitCode, error.Result);
    }

    public static TheoryData<string?, string?, string> Defaults => new()
    {
        { "/xdg", "/home/p", "/xdg/shoal" },
        { null, "/home/p", "/home/p/.local/share/shoal" },
        { "", "/home/p", "/home/p/.local/share/shoal" },
        { "relative/xdg", "/home/p", "/home/p/.local/share/shoal" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void The_default_data_folder_follows_the_xdg_rules(string? xdg, string? home, string expected)
    {
        var env = new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg, ["HOME"] = home };
        // A null entry and a missing one both come back as null from this lookup, so the null rows
        // stand for an unset variable.
        Assert.Equal(expected, DataFolder.DefaultPath(name => env.GetValueOrDefault(name)));
    }

    [Fact]
    public void Without_xdg_data_home_or_home_the_client_says_so_and_exits_instead_of_writing_where_it_was_started()
    {
        using Process p = Start(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = null, ["HOME"] = null }, "--frames", "3");
        var (code, error) = Finish(p);
        Assert.Equal(4, code);
        Assert.Contains("neither XDG_DATA_HOME nor HOME", error);
    }

    [Fact]
    public void A_client_started_without_a_folder_uses_xdg_data_home()
    {
        string xdg = Path.Combine(_dir, "xdg");
        using Process p = Start(new Dictionary<string, string?> { ["XDG_DATA_HOME"] = xdg }, "--frames", "3", "--fixed-dt", "0.0222");
        Assert.Equal(0, Finish(p).Code);
        // This file inside the folder shows that the client really put its data under
        // XDG_DATA_HOME, which the exit code alone would not.
        Assert.True(File.Exists(Path.Combine(xdg, "shoal", "test", "files.txt")));
    }

    [Fact]
    public void A_folder_that_cannot_be_created_is_a_clear_error_and_exit_code()
    {
        // A plain file stands where a parent directory is needed, so creating "data" beneath it
        // fails whatever rights the user has.
        string blocker = Path.Combine(_dir, "a file");
        File.WriteAllText(blocker, "not a folder");
        using Process p = Start(new Dictionary<string, string?>(), "--persistent", Path.Combine(blocker, "data"), "--frames", "3");
        var (code, error) = Finish(p);
        Assert.Equal(4, code);
        Assert.Contains("cannot be created or written", error);
    }

    [Fact]
    public void A_second_client_on_the_same_folder_says_so_and_exits_while_the_first_plays_on()
    {
        string data = Path.Combine(_dir, "data");
        using Process first = Start(new Dictionary<string, string?>(), "--persistent", data, "--frames", "100000");
        // Finish would wait for the end of this client, which has to stay alive, so its pipes are
        // drained here by hand.
        first.StandardOutput.ReadToEndAsync();
        first.StandardError.ReadToEndAsync();
        try
        {
            var watch = Stopwatch.StartNew();
            // Starting the second client too early could let it win the folder. The file's
            // appearance shows that the first has it and is working in it; an early exit or a
            // minute without it fails the test.
            while (!File.Exists(Path.Combine(data, "test", "files.txt")))
            {
                Assert.False(first.HasExited, "the first client ended early");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the first client never started");
                Thread.Sleep(20);
            }

            using Process second = Start(new Dictionary<string, string?>(), "--persistent", data, "--frames", "3");
            var (code, error) = Finish(second);
            Assert.Equal(3, code);
            Assert.Contains("in use by another client", error);
            Assert.False(first.HasExited);
        }
        finally
        {
            first.Kill(entireProcessTree: true);
            // Kill only requests the end. Waiting for it keeps the third client from meeting a
            // lock that is still held.
            first.WaitForExit();
        }

        // The lock goes with the process that held it, even killed.
        using Process third = Start(new Dictionary<string, string?>(), "--persistent", data, "--frames", "3", "--fixed-dt", "0.0222");
        Assert.Equal(0, Finish(third).Code);
    }
}
