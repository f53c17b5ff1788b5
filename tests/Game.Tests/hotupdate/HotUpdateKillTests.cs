using System.Diagnostics;
using System.Security.Cryptography;

namespace Game.Tests.HotUpdate;

public sealed class HotUpdateKillTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private Process StartClient()
    {
        var start = new ProcessStartInfo("dotnet", [
            typeof(HotUpdateClientProgram).Assembly.Location, HotUpdateClientProgram.Command,
            Engine.Application.PersistentDataPath, Engine.Application.DataPath, _rig.Site.BaseUrl])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    [Fact]
    public void A_client_killed_in_the_middle_of_a_content_update_finishes_it_on_the_next_start_with_nothing_half_written()
    {
        var random = new Random(9);
        var v5 = Enumerable.Range(0, 30).ToDictionary(i => $"bundles/b{i:00}.bundle", i =>
        {
            var bytes = new byte[256 * 1024];
            random.NextBytes(bytes);
            return Convert.ToBase64String(bytes);
        });
        _rig.Package("1.0.0.3", new Dictionary<string, string> { ["lua/luaMain.lua"] = "return 3" });
        _rig.Publish("1.0.0.5", v5);
        _rig.Site.Delay = TimeSpan.FromMilliseconds(40);

        using (Process first = StartClient())
        {
            var watch = Stopwatch.StartNew();
            while (_rig.Site.Requests.Count(r => r.StartsWith("/res/bundles/")) < 10)
            {
                Assert.False(first.HasExited, "the client ended before the kill");
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the client never got to the downloads");
                Thread.Sleep(5);
            }
            first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        Assert.Equal("1.0.0.3", _rig.ReadRoot("version.txt"));

        _rig.Site.Delay = TimeSpan.Zero;
        using (Process second = StartClient())
        {
            Assert.True(second.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, second.ExitCode);
        }

        Assert.Equal("1.0.0.5", _rig.ReadRoot("version.txt"));
        foreach (var (path, text) in v5)
        {
            byte[] stored = File.ReadAllBytes(Path.Combine(_rig.Root, path));
            Assert.Equal(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)), MD5.HashData(stored));
        }
        Assert.Empty(Directory.GetFiles(_rig.Root, "*.tmp", SearchOption.AllDirectories));
    }
}
