/*
 * Checks the decisions the update flow takes from text alone: the step that follows from two
 * version texts, the files to download, the meaning of a control file, whether a shipped package
 * is newer, and the copies an extraction makes. Each test hands literal text to a static
 * CUpdatePlan method and compares the result and out arguments, so no server or real file is
 * involved. The tests share no state.
 */
namespace Game.Tests.HotUpdate;

public sealed class CUpdatePlanTests
{
    [Theory]
    [InlineData("1.0.0.3", "1.0.0.3", false, "UpToDate")]
    [InlineData("1.0.0.3", "1.0.0.5", false, "ContentUpdate")]
    [InlineData("1.0.0.3", "1.0.1.0", false, "AppOutdated")]
    [InlineData("1.0.1.0", "1.0.0.9", false, "NothingNewer")]
    // C weighs 100, so these app versions are equal; with equal D neither is newer.
    [InlineData("1.0.100.0", "1.1.0.0", false, "NothingNewer")]
    // A trailing "\r" makes the texts differ, but the parts are equal.
    [InlineData("1.0.0.3", "1.0.0.3\r", false, "NothingNewer")]
    // Damaged files are fetched again from the list of the version in place, not from an older one.
    [InlineData("1.0.0.3", "1.0.0.3", true, "ContentUpdate")]
    [InlineData("1.0.0.3", "1.0.0.2", true, "NothingNewer")]
    [InlineData("1.0.0", "1.0.0.3", false, "LocalUnreadable")]
    // The step by name: the plan is internal to the game, so it cannot be a test parameter's type.
    public void The_version_comparison_decides_the_next_step(string local, string server, bool repair, string expected)
    {
        Assert.Equal(Enum.Parse<CUpdatePlan.Step>(expected), CUpdatePlan.Compare(local, server, repair));
    }

    [Fact]
    public void Downloads_are_the_version_file_first_then_new_changed_repaired_and_untrusted_paths_in_list_order()
    {
        var version = new CFileEntry("version.txt", "v", 7);
        List<CFileEntry> server =
        [
            new("same.bin", "a", 1),
            version,
            new("changed.bin", "b2", 2),
            new("new.bin", "c", 3),
            new("damaged.bin", "d", 4),
            new("twice.bin", "e", 5),
        ];
        // twice.bin is listed twice with equal digests and is distrusted all the same; the line
        // without a separator is passed over without an error.
        Dictionary<string, string?> local = CUpdatePlan.LocalDigests(
            ["same.bin|a|1", "version.txt|v|7", "changed.bin|b1|2", "damaged.bin|d|4", "twice.bin|e|5", "twice.bin|e|5", "no separator"],
            out List<string> namedTwice);

        // changed.bin differs (b1 against b2) and new.bin is missing locally. The digest of
        // damaged.bin matches, so the set alone brings it in. version.txt matches too, yet goes
        // first.
        List<string> paths = CUpdatePlan.FilesToDownload(server, CUpdatePlan.VersionEntry(server), local, new HashSet<string> { "damaged.bin" })
            .Select(e => e.Path).ToList();

        Assert.Equal(["twice.bin"], namedTwice);
        Assert.Equal(["version.txt", "changed.bin", "new.bin", "damaged.bin", "twice.bin"], paths);
    }

    [Theory]
    [InlineData(false, "1.0.0.5\n1.0.0.6\nhttps://a.example/r\r\nhttps://i.example/r\nhttps://a.example/pkg", "1.0.0.5", "https://a.example/r", 3, "https://a.example/pkg")]
    [InlineData(true, "1.0.0.5\n1.0.0.6\nhttps://a.example/r\nhttps://i.example/r\r", "1.0.0.6", "https://i.example/r", 4, null)]
    [InlineData(false, "1.0.0.5\n\nhttp://127.0.0.1:8080/r", "1.0.0.5", "http://127.0.0.1:8080/r", 3, null)]
    public void The_control_file_gives_the_platforms_version_base_and_package_address(bool iOS, string info, string version, string baseUrl, int baseLine, string? packageUrl)
    {
        CUpdatePlan.ControlInfo? control = CUpdatePlan.ReadControl(info, iOS, out string error);

        Assert.Equal(new CUpdatePlan.ControlInfo(version, baseUrl, baseLine, packageUrl), control);
        Assert.Equal("", error);
    }

    /// <summary>
    /// Three lines are enough off iOS, but iOS reads its address from the fourth, so the same
    /// length is too few there.
    /// </summary>
    [Theory]
    [InlineData(false, "1.0.0.5\n1.0.0.6", "too few")]
    [InlineData(true, "1.0.0.5\n1.0.0.6\nhttps://a.example/r", "too few")]
    [InlineData(false, "1.0.5\n\nhttps://a.example/r", "is not a version")]
    [InlineData(false, "1.0.0.5\n\nhttp://a.example/r", "is not an https address")]
    public void Control_data_the_flow_cannot_use_is_refused_with_the_reason(bool iOS, string info, string reason)
    {
        Assert.Null(CUpdatePlan.ReadControl(info, iOS, out string error));
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Equal versions are not newer, and a missing or garbled text gives false instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("1.0.0.4", "1.0.0.3", true)]
    [InlineData("1.0.0.3", "1.0.0.3", false)]
    [InlineData("1.0.0.3", "1.0.0.4", false)]
    [InlineData("garbled", "1.0.0.3", false)]
    [InlineData(null, "1.0.0.3", false)]
    [InlineData("1.0.0.4", null, false)]
    public void Only_a_readable_later_package_is_newer(string? shipped, string? stored, bool newer)
    {
        Assert.Equal(newer, CUpdatePlan.PackageIsNewer(shipped, stored, out _, out _));
    }

    [Fact]
    public void Extraction_copies_every_listed_path_and_refuses_one_that_leaves_the_folders()
    {
        string packaged = Path.Combine(Path.GetTempPath(), "pkg") + "/";
        string root = Path.Combine(Path.GetTempPath(), "root") + "/";

        // ../escape.txt resolves to a place beside the root folder, so it is refused, while the
        // entries around it stay in the plan.
        List<CUpdatePlan.Copy> copies = CUpdatePlan.ExtractionCopies(["lua/a.lua|x|1", "../escape.txt|y|2", "files.txt|z|3"], packaged, root, out List<string> refused);

        Assert.Equal(["lua/a.lua", "files.txt"], copies.Select(c => c.Path));
        // The full path keeps its trailing slash, so a sibling folder whose name merely begins
        // with "root" would not pass.
        Assert.All(copies, c => Assert.StartsWith(Path.GetFullPath(root), c.Destination, StringComparison.Ordinal));
        Assert.All(copies, c => Assert.StartsWith(Path.GetFullPath(packaged), c.Source, StringComparison.Ordinal));
        Assert.Equal(["../escape.txt"], refused);
    }
}
