/*
 * Tests the copying of packaged content into the writable root folder by
 * CPackagedContent.SeedRootFolder, whose result says whether a copy took place. Each test works in
 * its own temporary folder, with the static Application paths pointed at it, and starts from a
 * package holding one Lua file, a version and a list.
 */
using Engine;

namespace Game.Tests.hotupdate;

public sealed class CPackagedContentTests : IDisposable
{
    /// <summary>
    /// A new Guid keeps runs that overlap, or that left files behind, apart.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-seed-" + Guid.NewGuid().ToString("N"));
    private string Package => Path.Combine(_dir, "app", "StreamingAssets");
    private string Root => CAppConst.AssetBundleRootPath;

    public CPackagedContentTests()
    {
        Application.Platform = RuntimePlatform.LinuxPlayer;
        Application.DataPath = Path.Combine(_dir, "app");
        Application.PersistentDataPath = Path.Combine(_dir, "data");
        WritePackage("v1");
    }

    public void Dispose()
    {
        // Application is static and outlives this instance, so the path must not keep naming the
        // folder deleted next.
        Application.DataPath = AppContext.BaseDirectory.TrimEnd('/');
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The version text is the same on each call. Going from "v1" to "v2" keeps the length at 2 as
    /// well, so in the list only the MD5 changes.
    /// </summary>
    private void WritePackage(string content)
    {
        Directory.CreateDirectory(Path.Combine(Package, "lua"));
        File.WriteAllText(Path.Combine(Package, "lua", "luaMain.lua"), content);
        File.WriteAllText(Path.Combine(Package, "version.txt"), "1.0.0.1");
        File.WriteAllText(Path.Combine(Package, "files.txt"), "lua/luaMain.lua|" + CUtility.Md5(content) + "|" + content.Length + "\n");
    }

    [Fact]
    public void Seeds_once_then_again_only_when_the_package_changes_keeping_other_files()
    {
        Assert.True(CPackagedContent.SeedRootFolder());
        Assert.Equal("v1", File.ReadAllText(Root + "lua/luaMain.lua"));
        Assert.True(File.Exists(Root + "version.txt"));
        // Nothing in the package changed since the first call, so there is nothing to copy.
        Assert.False(CPackagedContent.SeedRootFolder());

        Directory.CreateDirectory(CAppConst.DataFileFolderPath);
        // This file is not in the package, so it must survive the second seeding.
        File.WriteAllText(CAppConst.DataFileFolderPath + "save.txt", "player data");
        WritePackage("v2");
        Assert.True(CPackagedContent.SeedRootFolder());
        Assert.Equal("v2", File.ReadAllText(Root + "lua/luaMain.lua"));
        Assert.Equal("player data", File.ReadAllText(CAppConst.DataFileFolderPath + "save.txt"));
    }

    [Fact]
    public void Without_packaged_content_nothing_is_copied_and_the_error_is_logged()
    {
        Directory.Delete(Package, recursive: true);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Assert.False(CPackagedContent.SeedRootFolder());
            // The root must not even be created, since an empty one would look like seeded
            // content.
            Assert.False(Directory.Exists(Root));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("has no files.txt"));
        }
        finally { Log.RemoveSink(log); }
    }
}
