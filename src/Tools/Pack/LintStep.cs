using System.Diagnostics;
using Tools.Annotations;

namespace Tools.Pack;

/// <summary>
/// With --lint: luacheck over the source's Lua modules, with the configuration made from the script
/// surface (a temporary file, so it is never out of date); any warning fails the pack. Without
/// luacheck installed the pack goes on and says the scripts were not checked.
/// </summary>
public sealed class LintStep : IPackStep
{
    public const string Program = "luacheck";

    public string Name => "lint";

    public void Run(PackContext context)
    {
        if (!context.Options.Lint) return;
        string lua = context.SourcePath("lua");
        if (!Directory.Exists(lua))
        {
            context.Report("lint: no lua/ folder in the source");
            return;
        }
        if (Find() is not string luacheck)
        {
            context.Report($"lint: {Program} is not installed, the scripts were not checked (Debian: apt-get install lua-check)");
            return;
        }
        string config = Path.Combine(Path.GetTempPath(), "shoal-luacheckrc-" + Guid.NewGuid().ToString("N"));
        try
        {
            File.WriteAllText(config, new LuacheckConfig(CLuaBindings.Set).Write(lua));
            (int code, string output) = Check(luacheck, config, lua);
            // 0: clean; 1: warnings; 2: syntax errors; more: luacheck itself failed
            if (code == 0)
            {
                context.Report($"lint: {Directory.GetFiles(lua, "*.lua").Length} modules, no warnings");
                return;
            }
            string findings = string.Join("\n", output.Split('\n').Where(l => l.Length > 0));
            throw new InvalidOperationException(code <= 2 ? "the scripts do not pass luacheck:\n" + findings : $"{Program} failed (exit code {code}): {findings}");
        }
        finally
        {
            File.Delete(config);
        }
    }

    /// <summary>The luacheck program on the PATH, or null.</summary>
    public static string? Find() =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(dir => Path.Combine(dir, Program))
            .FirstOrDefault(File.Exists);

    private static (int Code, string Output) Check(string luacheck, string config, string lua)
    {
        var start = new ProcessStartInfo(luacheck) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string arg in (string[])["--config", config, "--codes", "--formatter", "plain", "--no-cache", PackContext.Shown(lua)]) start.ArgumentList.Add(arg);
        using Process process = System.Diagnostics.Process.Start(start) ?? throw new InvalidOperationException($"{Program} did not start");
        Task<string> errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output + errors.GetAwaiter().GetResult());
    }
}
