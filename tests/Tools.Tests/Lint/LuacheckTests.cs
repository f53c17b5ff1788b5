using System.Diagnostics;
using System.Text.RegularExpressions;
using Tools.Annotations;
using Tools.Pack;
using Tools.Tests.Scenes;

namespace Tools.Tests.Lint;

/// <summary>
/// Debian's luacheck with the configuration `shoal-tools annotations` writes: the mistakes of
/// docs/lua-checks.md are caught, the shipped scripts pass, and `pack --lint` runs it.
/// </summary>
public sealed partial class LuacheckTests : IDisposable
{
    private static readonly string Mistakes = Path.Combine(Path.GetDirectoryName(PackedContent.Source)!, "tests", "Tools.Tests", "fixtures", "lua-mistakes", "mistakes.lua");
    private static readonly string? Luacheck = LintStep.Find();
    private const string NotInstalled = "luacheck is not installed (./test.sh installs Debian's lua-check)";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-luacheck-" + Guid.NewGuid().ToString("N"));

    public LuacheckTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>The configuration made by the command, for the shipped content's modules.</summary>
    private string Config()
    {
        string config = Path.Combine(_dir, ".luacheckrc");
        Assert.Equal(0, Program.Main(["annotations", "--out", Path.Combine(_dir, "luals"), "--source", PackedContent.Source, "--luacheckrc", config]));
        return config;
    }

    private static (int Code, string[] Lines) Run(string config, string target)
    {
        var start = new ProcessStartInfo(Luacheck!) { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in (string[])["--config", config, "--codes", "--formatter", "plain", "--no-cache", target]) start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    [GeneratedRegex(@":(\d+):\d+: \((W\d+)\)")]
    private static partial Regex Finding();

    [SkippableFact]
    public void Six_of_the_seven_planted_mistakes_are_flagged_and_the_correct_uses_are_not()
    {
        Skip.If(Luacheck is null, NotInstalled);
        (int code, string[] lines) = Run(Config(), Mistakes);
        Assert.Equal(1, code);
        var found = lines.Select(l => Finding().Match(l)).Where(m => m.Success).ToDictionary(m => int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), m => m.Groups[2].Value);
        // line: the warning luacheck gives (undefined field of a read-only global, setting a global, unused variable)
        var expected = new Dictionary<int, string> { [6] = "W143", [7] = "W143", [8] = "W143", [9] = "W111", [10] = "W211", [11] = "W143" };
        Assert.Equal(expected, found);
        // the seventh, a call on a field that is nil when it runs, is a value at run time: docs/lua-checks.md
        Assert.Contains("self.boat:SetActive", File.ReadAllLines(Mistakes)[11]);
    }

    [SkippableFact]
    public void The_shipped_scripts_pass()
    {
        Skip.If(Luacheck is null, NotInstalled);
        (int code, string[] lines) = Run(Config(), Path.Combine(PackedContent.Source, "lua"));
        Assert.True(code == 0, string.Join("\n", lines));
    }

    [Fact]
    public void The_configuration_declares_the_sandbox_the_CS_tree_and_the_modules_globals()
    {
        string text = File.ReadAllText(Config());
        Assert.Contains("std = \"shoal\"", text);
        Assert.Contains("os = { fields = { \"clock\", \"date\", \"difftime\", \"time\" } },", text);
        // what the sandbox takes away is not offered
        Assert.DoesNotContain("\n    io = ", text);
        Assert.DoesNotContain("\n    debug = ", text);
        Assert.DoesNotContain("\"dump\"", text);
        string globals = text.Split('\n').Single(l => l.StartsWith("globals = {", StringComparison.Ordinal));
        // the modules are locals their users require; only the tables the host finds by name are globals
        Assert.Equal("globals = { \"configMgr\", \"luaMain\" }", globals);

        // top-level definitions only: a local, a comparison or an indented assignment defines no global
        string lua = Directory.CreateDirectory(Path.Combine(_dir, "lua")).FullName;
        File.WriteAllText(Path.Combine(lua, "m.lua"), "a = {}\nfunction b(x) return x end\nlocal c = 1\nd == 2\n  e = 3\nfunction a:f() end\n");
        Assert.Equal(["a", "b"], LuacheckConfig.ModuleGlobals(lua));
    }

    [SkippableFact]
    public void Pack_with_lint_refuses_scripts_with_mistakes_and_packs_clean_ones()
    {
        Skip.If(Luacheck is null, NotInstalled);
        string source = Path.Combine(_dir, "content"), output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "lua", "luaMain.lua"), "luaMain = {}\nfunction luaMain:init() CS.Engine.Log.Info('up') end\nreturn luaMain\n");
        var options = new PackOptions(source, output, "1.0.0.1", "L1ntK3y!", Lint: true);
        PackPipeline.Default().Run(options);
        Assert.True(File.Exists(Path.Combine(output, "lua", "luaMain.lua")));

        File.Copy(Mistakes, Path.Combine(source, "lua", "mistakes.lua"));
        var e = Assert.Throws<InvalidOperationException>(() => PackPipeline.Default().Run(options));
        Assert.Contains("pack step \"lint\" failed: the scripts do not pass luacheck", e.Message);
        Assert.Contains("mistakes.lua:6:", e.Message);
        Assert.Contains("accessing undefined field 'Engine.Imput' of global 'CS'", e.Message);
        // a failed pack leaves the previous content whole
        Assert.False(File.Exists(Path.Combine(output, "lua", "mistakes.lua")));
    }
}

/// <summary>Without luacheck on the PATH, pack --lint says the scripts were not checked and packs.</summary>
[Collection(Testing.ProcessWide.Name)]
public sealed class LintWithoutLuacheckTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-nolint-" + Guid.NewGuid().ToString("N"));
    private readonly string? _path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", _path);
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void The_pack_goes_on_and_says_so()
    {
        string source = Path.Combine(_dir, "content"), output = Path.Combine(_dir, "out");
        Directory.CreateDirectory(Path.Combine(source, "lua"));
        File.WriteAllText(Path.Combine(source, "lua", "luaMain.lua"), "luaMain = {}\nreturn luaMain\n");
        Environment.SetEnvironmentVariable("PATH", _dir);
        using var said = new StringWriter();
        TextWriter before = Console.Out;
        Console.SetOut(said);
        try
        {
            Assert.Equal(0, Program.Main(["pack", "--source", source, "--out", output, "--version", "1.0.0.1", "--key", "N0L1ntK3", "--lint"]));
        }
        finally
        {
            Console.SetOut(before);
        }
        Assert.Contains("lint: luacheck is not installed, the scripts were not checked (Debian: apt-get install lua-check)", said.ToString());
        Assert.True(File.Exists(Path.Combine(output, "lua", "luaMain.lua")));
    }
}
