using Engine;

namespace Game.Tests.HotUpdate;

/// <summary>Stored content damaged between two starts is found at start and taken again from the package or the server.</summary>
public sealed class StoredContentRepairTests : IDisposable
{
    private static readonly Dictionary<string, string> V3 = new()
    {
        ["lua/luaMain.lua"] = "return 'v3'",
        ["ui/panel.bundle"] = "panel bundle bytes",
        ["StreamingAssets"] = "manifest",
    };

    // After the update only luaMain and extra differ from the package.
    private static readonly Dictionary<string, string> V5 = new(V3)
    {
        ["lua/luaMain.lua"] = "return 'v5'",
        ["lua/extra.lua"] = "return 'only in v5'",
    };

    private readonly HotUpdateRig _rig = new();

    public StoredContentRepairTests()
    {
        _rig.Package("1.0.0.3", V3);
        _rig.Publish("1.0.0.5", V5);
        _rig.Launch();
        _rig.RunToEnd();
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
    }

    public void Dispose() => _rig.Dispose();

    private string Stored(string path) => Path.Combine(_rig.Root, path);

    /// <summary>
    /// Each row gives a path under the root, an action on the full path and the repair the log must
    /// name. The panel text keeps its 18 bytes and changes only letters, so its size gives nothing
    /// away. Damage to version.txt or files.txt leads to a new extraction instead of a single-file
    /// repair.
    /// </summary>
    public static TheoryData<string, Action<string>, string> Damages => new()
    {
        { "lua/luaMain.lua", path => File.WriteAllText(path, "retu"), "taken again from the server" },
        { "lua/extra.lua", File.Delete, "taken again from the server" },
        { "ui/panel.bundle", path => File.WriteAllText(path, "panel bundle BYTES"), "taken again from the package" },
        { "StreamingAssets", File.Delete, "taken again from the package" },
        { "version.txt", path => File.WriteAllText(path, "1.0.0.+5"), "extracted again" },
        { "files.txt", path => File.AppendAllText(path, "\nlua/x.lua|not a digest|1"), "extracted again" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_stored_file_is_named_in_the_log_and_taken_again_so_the_game_starts_whole(string path, Action<string> damage, string how)
    {
        damage(Stored(path));
        // Drops the messages of the constructor's start, so that a match can only come from the
        // repair.
        _rig.Log.Clear();
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains(path) && m.Contains(how));
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
        foreach (var (file, text) in V5) Assert.Equal(text, _rig.ReadRoot(file));

        // Repaired for good: the next start finds nothing to do.
        _rig.Log.Clear();
        int requests = _rig.Site.Requests.Count;
        _rig.Launch();
        _rig.RunToEnd();
        Assert.DoesNotContain(_rig.Log.Messages(LogLevel.Error), m => m.Contains("damaged"));
        Assert.Equal(requests + 1, _rig.Site.Requests.Count); // the control file only
    }

    /// <summary>
    /// The package has no extra.lua, so with the control file failing there is no source for a
    /// repair. The start must report the damage and still finish, and a later start with the server
    /// back must mend it.
    /// </summary>
    [Fact]
    public void A_file_only_the_server_has_stays_damaged_when_the_server_is_away_and_the_game_still_starts()
    {
        File.WriteAllText(Stored("lua/extra.lua"), "garbage");
        _rig.Site.Fail(CAppConst.UpdateControlPath);
        _rig.Launch();
        _rig.RunToEnd();

        Assert.True(_rig.Finished);
        Assert.Contains(_rig.Log.Messages(LogLevel.Error), m => m.Contains("lua/extra.lua") && m.Contains("damaged"));

        _rig.Site.Heal(CAppConst.UpdateControlPath);
        _rig.Launch();
        _rig.RunToEnd();
        Assert.Equal("1.0.0.5", _rig.StoredVersionIfWhole());
    }

    [Fact]
    public void A_file_changed_behind_the_clients_back_with_its_size_kept_is_found_by_its_digest()
    {
        // Same size, other bytes, and the old modification time put back: only a full read can tell.
        string path = Stored("lua/luaMain.lua");
        DateTime written = File.GetLastWriteTimeUtc(path);
        // Both texts are 11 bytes long.
        File.WriteAllText(path, "return 'xx'");
        // The time is set five seconds before the recorded one, so the file does not look newer
        // than the update that wrote it.
        File.SetLastWriteTimeUtc(path, written.AddSeconds(-5));
        _rig.Launch();
        _rig.RunToEnd();

        Assert.Equal("return 'v5'", _rig.ReadRoot("lua/luaMain.lua"));
    }
}
