using System.Diagnostics;
using System.Security.Cryptography;

namespace Game.Tests.HotUpdate;

public sealed class HotUpdateKillTests : IDisposable
{
    private readonly HotUpdateRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Files staged (downloaded and checked) so far.</summary>
    /// (A file staged is named by its digest and size; partial downloads and the journal, whole or half written, are not.)
    private static int StagedCount() =>
        Directory.Exists(CUpdateStaging.Folder)
            ? Directory.GetFiles(CUpdateStaging.Folder).Count(f => System.Text.RegularExpressions.Regex.IsMatch(Path.GetFileName(f), "^[0-9a-f]{32}-[0-9]+$"))
            : 0;

    // Kill points: a few requests in, halfway, and once every file is staged (the commit is near).
    [Theory]
    [InlineData(3, false)]
    [InlineData(15, false)]
    [InlineData(30, true)]
    public void A_client_killed_during_a_content_update_leaves_a_whole_version_and_the_next_start_downloads_only_what_is_missing(int requestsBeforeKill, bool waitForAllStaged)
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

        using (Process first = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            var watch = Stopwatch.StartNew();
            bool finished = false;
            while (_rig.Site.Requests.Count(r => r.StartsWith("/res/bundles/", StringComparison.Ordinal)) < requestsBeforeKill || (waitForAllStaged && StagedCount() < 30))
            {
                if (first.HasExited)
                {
                    // Once every file is staged the commit follows at once: a busy machine may let the
                    // client finish before the kill, which leaves what a kill right after the commit leaves.
                    Assert.True(waitForAllStaged && first.ExitCode == 0, "the client ended before the kill");
                    finished = true;
                    break;
                }
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(60), "the client never got to the kill point");
                Thread.Sleep(2);
            }
            if (!finished) first.Kill(entireProcessTree: true);
            first.WaitForExit();
        }
        // Killed anywhere, a start begins from one version whole: the old one, or the new one once its
        // move into place began (which the start completes first, as the next client will).
        CUpdateStaging.FinishInterruptedCommit();
        string? killedAt = _rig.StoredVersionIfWhole();
        Assert.Contains(killedAt, new[] { "1.0.0.3", "1.0.0.5" });
        int staged = killedAt == "1.0.0.3" ? StagedCount() : 30;
        // Requests the killed client had sent may reach the server's log a little later.
        Thread.Sleep(300);
        int requestsBefore = _rig.Site.Requests.Count(r => r.StartsWith("/res/bundles/", StringComparison.Ordinal));

        _rig.Site.Delay = TimeSpan.Zero;
        using (Process second = HotUpdateClientProgram.Start(_rig.Site.BaseUrl))
        {
            Assert.True(second.WaitForExit(60_000), "the second start did not finish");
            Assert.Equal(0, second.ExitCode);
        }

        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
        Assert.Equal(30 - staged, _rig.Site.Requests.Count(r => r.StartsWith("/res/bundles/", StringComparison.Ordinal)) - requestsBefore);
        foreach (var (path, text) in v5)
        {
            byte[] stored = File.ReadAllBytes(Path.Combine(_rig.Root, path));
            Assert.Equal(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)), MD5.HashData(stored));
        }
        Assert.Empty(Directory.GetFiles(_rig.Root, "*.tmp", SearchOption.AllDirectories));
        Assert.False(Directory.Exists(CUpdateStaging.Folder));
    }
}
