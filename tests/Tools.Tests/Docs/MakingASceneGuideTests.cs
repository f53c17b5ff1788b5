using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
using Engine;

namespace Tools.Tests.Docs;

/// <summary>
/// docs/making-a-scene.md run as written: its shell blocks, in order, in one bash, in a copy of the
/// repository's content and settings. Three things are the test's own: the set-up block (the tools
/// are built already; `shoal-tools` is the same function over the built tools), a command the guide
/// runs "in a terminal of its own" (started in the background, waited for until it listens),
/// `artifacts/shoal/shoal`, here the built client started headless for a few seconds in a data
/// folder of the test's with the content beside it, and `./run.sh`, which packs the content there
/// with the next content version (as the real one does for changed content) and starts that client,
/// instead of publishing a ReadyToRun build first.
/// Process-wide: the port picked for the server must stay free until it listens, and the clients
/// and packs it starts would crowd the in-process game runs of the other tests.
/// </summary>
[Collection(Testing.ProcessWide.Name)]
public sealed partial class MakingASceneGuideTests : IDisposable
{
    private const int Frames = 150;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-guide-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Shoal.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository root (Shoal.slnx) is not above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"^```sh\n(.*?)^```", RegexOptions.Multiline | RegexOptions.Singleline)]
    private static partial Regex ShellBlock();

    [GeneratedRegex(@"^\[E\] \S+\|[0-9a-f]{32}\|\d+$")]
    private static partial Regex ListLine();

    // a server the guide starts in a terminal of its own: here in the background (the program itself, so the trap stops it)
    [GeneratedRegex(@"^shoal-tools (.*?)\s+# in a terminal of its own.*$", RegexOptions.Multiline)]
    private static partial Regex OwnTerminal();

    private static void Copy(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    // bash -c SCRIPT in the folder, its output and errors as they came; stopped (with all it started) after three minutes
    private static (int Code, string Output) Shell(string script, string folder)
    {
        var start = new ProcessStartInfo("bash") { WorkingDirectory = folder, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(script);
        var said = new StringBuilder();
        using Process bash = new() { StartInfo = start };
        bash.OutputDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        bash.ErrorDataReceived += (_, e) => { lock (said) said.AppendLine(e.Data); };
        bash.Start();
        bash.StandardInput.Close();
        bash.BeginOutputReadLine();
        bash.BeginErrorReadLine();
        if (!bash.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            bash.Kill(entireProcessTree: true);
            lock (said) said.AppendLine("(stopped after three minutes)");
        }
        bash.WaitForExit();
        lock (said) return (bash.ExitCode, said.ToString());
    }

    [Fact]
    public void The_guides_commands_make_a_scene_and_publish_it_as_a_signed_update_the_client_takes()
    {
        string root = RepoRoot();
        string work = Path.Combine(_dir, "repo"), data = Path.Combine(_dir, "data"), logs = Path.Combine(_dir, "logs");
        Copy(Path.Combine(root, "content"), Path.Combine(work, "content"));
        Copy(Path.Combine(root, "config"), Path.Combine(work, "config"));
        Directory.CreateDirectory(logs);
        string tools = Path.Combine(root, "src", "Tools", "bin", "Debug", "net10.0", "shoal-tools.dll");
        string client = Path.Combine(root, "src", "Desktop", "bin", "Debug", "net10.0", "shoal");
        Assert.True(File.Exists(tools) && File.Exists(client), "build the solution first");
        Directory.CreateDirectory(Path.Combine(work, "artifacts", "shoal"));
        Executable(Path.Combine(work, "artifacts", "shoal", "shoal"), $$"""
            #!/usr/bin/env bash
            set -euo pipefail
            here="$(cd "$(dirname "$0")" && pwd)"
            n=$(ls "{{logs}}" | wc -l)
            exec "{{client}}" --package "$here/StreamingAssets" --persistent "{{data}}" --headless --frames {{Frames}} --log "{{logs}}/run$n.log" "$@"
            """);
        Executable(Path.Combine(work, "run.sh"), $$"""
            #!/usr/bin/env bash
            set -euo pipefail
            cd "$(dirname "$0")"
            last=$(cat artifacts/content-version 2>/dev/null || echo 1)
            dotnet "{{tools}}" pack --source content --out artifacts/shoal/StreamingAssets --version "1.0.0.$((last + 1))" --settings config/shoal.settings.json >/dev/null
            echo $((last + 1)) > artifacts/content-version
            exec artifacts/shoal/shoal "$@"
            """);

        string guide = File.ReadAllText(Path.Combine(root, "docs", "making-a-scene.md"));
        string[] blocks = ShellBlock().Matches(guide).Select(m => m.Groups[1].Value).ToArray();
        Assert.Contains("dotnet build src/Tools", blocks[0]);
        int port = FreePort();
        var script = new StringBuilder();
        script.Append("set -euo pipefail\n");
        script.Append("shoal-tools() { dotnet \"" + tools + "\" \"$@\"; }\n");
        // the server goes when the commands end, however they end
        script.Append("trap 'kill $(jobs -p) 2>/dev/null || true' EXIT\n");
        string portText = port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (string block in blocks.Skip(1))
            script.Append(OwnTerminal().Replace(block.Replace("8765", portText, StringComparison.Ordinal),
                m => $"dotnet \"{tools}\" {m.Groups[1].Value} &\nfor i in $(seq 150); do curl -so /dev/null http://127.0.0.1:{portText}/ && break; sleep 0.2; done\n"));

        (int code, string said) = Shell(script.ToString(), work);
        Assert.True(code == 0, "the guide's commands failed:\n" + said);

        // the scene was made and played: by itself, under --watch, with the update, after one more edit
        string[] runs = Directory.GetFiles(logs).Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        Assert.Equal(4, runs.Length);
        Assert.All(runs, run => Assert.Contains("scene \"reef\" loaded", run));
        string update = Path.GetFileName(Assert.Single(Directory.GetDirectories(Path.Combine(work, "site", "res"))));
        Assert.True(File.Exists(Path.Combine(work, "site", "res", update, "files.txt.sig")));
        // the third run took the signed update: no error but the two lines the flow logs as errors by
        // design (the update address, the server's list), its version the update's, the edited
        // script and scene downloaded (not brought by a newer package)
        string player = runs[2];
        Assert.DoesNotContain(player.Split('\n'), l => l.StartsWith("[E]", StringComparison.Ordinal) && !l.StartsWith("[E] 热更新地址:", StringComparison.Ordinal) && !ListLine().IsMatch(l));
        Assert.Contains("服务器版本： " + update, player);
        Assert.DoesNotContain("packaged content", player);
        Assert.Contains("[I] scenes/reef.scene.json\n", player.Replace("\r", ""));
        // the edit after the update shows: the last run extracted a package above the update
        string stored = Path.Combine(data, "test");
        string now = File.ReadAllText(Path.Combine(stored, "version.txt")).Trim();
        Assert.True(Version.Parse(now) > Version.Parse(update), $"stored {now}, update {update}");
        string key = AppSettings.Load(Path.Combine(work, "config", "shoal.settings.json")).Get(GameSettings.EncodeKey.Key)!;
        Assert.Contains("radius = 6,", Encoding.UTF8.GetString(CUtility.DesDecrypt(File.ReadAllText(Path.Combine(stored, "lua", "reefScene.lua")), key)));
        Assert.Contains("models/attack_fish1", File.ReadAllText(Path.Combine(stored, "scenes", "reef.scene.json")));
    }

    private static void Executable(string path, string script)
    {
        File.WriteAllText(path, script.Replace("\r", ""));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
