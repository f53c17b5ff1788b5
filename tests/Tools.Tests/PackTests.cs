/*
 * Exercises the pack command from its sources to the files on disk, mostly through Program.Main,
 * so that option parsing and exit codes are covered too. Each test case gets its own temporary
 * folder with two Lua modules, adds or damages sources as it needs, packs, and reads the output
 * back. The tests of failure and of repeated packing first make a good output and then compare
 * what a second run leaves of it. The file list, with a path, an MD5 and a length on each line, is
 * the main evidence of what was packed.
 */
using System.Globalization;
using System.Text;
using Tools.Pack;

namespace Tools.Tests;

public sealed class PackTests : IDisposable
{
    /// <summary>
    /// Eight ASCII characters, the eight bytes a DES key takes.
    /// </summary>
    private const string Key = "Pack3dK!";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-pack-" + Guid.NewGuid().ToString("N"));
    private string Source => Path.Combine(_dir, "content");
    /// <summary>
    /// Lies one level below a folder that holds nothing else, so a test can tell whether a pack
    /// left other folders beside its output.
    /// </summary>
    private string Out => Path.Combine(_dir, "out", "StreamingAssets");

    public PackTests()
    {
        Directory.CreateDirectory(Path.Combine(Source, "lua"));
        File.WriteAllText(Path.Combine(Source, "lua", "luaMain.lua"), "luaMain = {}");
        // The Chinese text shows that encryption and decryption keep UTF-8 beyond ASCII, and the
        // file name has a dot besides the one of its extension.
        File.WriteAllText(Path.Combine(Source, "lua", "ui.panel.lua"), "return { name = '面板' }");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Returns the exit code: 0 for a finished pack, 1 for one that failed on its sources.
    /// </summary>
    private int Pack(params string[] extra) =>
        Program.Main(["pack", "--source", Source, "--out", Out, "--version", "1.0.0.7", "--key", Key, .. extra]);

    [Fact]
    public void A_source_with_only_lua_gives_encrypted_modules_version_an_empty_manifest_and_file_list()
    {
        Assert.Equal(0, Pack());
        Assert.Equal("1.0.0.7", File.ReadAllText(Path.Combine(Out, "version.txt")));
        string cipher = File.ReadAllText(Path.Combine(Out, "lua", "ui.panel.lua"));
        // The packed file is text, not raw bytes; decrypting it with the pack's key must give back
        // the source exactly.
        Assert.Equal("return { name = '面板' }", Encoding.UTF8.GetString(CUtility.DesDecrypt(cipher, Key)));

        // Dropping empty entries allows for a line break at the end. The expected names leave out
        // version.txt and files.txt, though both are in the output.
        string[] lines = File.ReadAllText(Path.Combine(Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Scripts alone still make content the client starts: the default start-up scene comes with it.
        Assert.Equal(["StreamingAssets", "lua/luaMain.lua", "lua/ui.panel.lua", "scenes.txt", "scenes/startup.scene.json"], lines.Select(l => l.Split('|')[0]));
        var runtime = new Engine.Runtime();
        Engine.Node startup = runtime.Scenes.Load(Engine.SceneData.Load(Path.Combine(Out, "scenes", "startup.scene.json")))[0];
        Assert.NotNull(startup.GetComponentInChildren<CHotUpdate>());
        foreach (string line in lines)
        {
            string[] f = line.Split('|');
            string file = Path.Combine(Out, f[0]);
            // The hash is of the file as packed, so for a script it covers the encrypted text and
            // not the Lua source.
            Assert.Equal(Md5Of(file), f[1]);
            Assert.Equal(new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture), f[2]);
        }
    }

    [Fact]
    public void Bundle_sources_become_bundles_beside_the_manifest_and_every_one_is_in_the_file_list()
    {
        Directory.CreateDirectory(Path.Combine(Source, "bundles", "sound_bite"));
        File.WriteAllText(Path.Combine(Source, "bundles", "sound_bite", "bite.synth"), "bite");
        Directory.CreateDirectory(Path.Combine(Source, "bundles", "ui_hud"));
        // Names another bundle this one depends on; sound_bite has a source folder here, so the
        // dependency can be met.
        File.WriteAllText(Path.Combine(Source, "bundles", "ui_hud", "dependencies.txt"), "sound_bite");
        File.WriteAllText(Path.Combine(Source, "bundles", "ui_hud", "title.txt"), "Shoal");

        Assert.Equal(0, Pack());

        string[] lines = File.ReadAllText(Path.Combine(Out, "files.txt")).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(["StreamingAssets", "lua/luaMain.lua", "lua/ui.panel.lua", "scenes.txt", "scenes/startup.scene.json", "sound_bite", "ui_hud"], lines.Select(l => l.Split('|')[0]));
        // The bar in the prefix keeps a longer name such as ui_hud2 from matching, and Single
        // fails on a missing or repeated entry.
        string[] hud = lines.Single(l => l.StartsWith("ui_hud|", StringComparison.Ordinal)).Split('|');
        Assert.Equal(Md5Of(Path.Combine(Out, "ui_hud")), hud[1]);
        Engine.AssetBundle bundle = Engine.AssetBundle.LoadFromFile(Path.Combine(Out, "ui_hud"))!;
        // The asset goes by its file name without the extension: title.txt becomes title.
        Assert.Equal("Shoal", bundle.LoadAsset<Engine.TextAsset>("title")!.Text);
        bundle.Unload(true);
    }

    [Fact]
    public void A_bad_bundle_source_fails_the_pack_and_keeps_the_previous_output()
    {
        Assert.Equal(0, Pack());
        Directory.CreateDirectory(Path.Combine(Source, "bundles", "broken"));
        // No bundle has this name, so the dependency cannot be met and the pack must fail.
        File.WriteAllText(Path.Combine(Source, "bundles", "broken", "dependencies.txt"), "nowhere");

        Assert.Equal(1, Pack());
        Assert.False(File.Exists(Path.Combine(Out, "broken")));
        // The manifest of the first pack is still there: the failure came without clearing the old
        // output.
        Assert.True(File.Exists(Path.Combine(Out, "StreamingAssets")));
    }

    [Fact]
    public void Packing_again_replaces_the_output_whole()
    {
        Assert.Equal(0, Pack());
        File.Delete(Path.Combine(Source, "lua", "ui.panel.lua"));
        // A file no source accounts for. Together with the deleted script it shows that a second
        // pack does not merge into the old folder.
        File.WriteAllText(Path.Combine(Out, "stale.txt"), "old");
        Assert.Equal(0, Pack());
        Assert.False(File.Exists(Path.Combine(Out, "lua", "ui.panel.lua")));
        Assert.False(File.Exists(Path.Combine(Out, "stale.txt")));
    }

    [Fact]
    public void A_failed_pack_leaves_the_previous_output_as_it_was()
    {
        Assert.Equal(0, Pack());
        string before = File.ReadAllText(Path.Combine(Out, "files.txt"));
        // A folder inside lua is enough to fail the pack, even an empty one.
        Directory.CreateDirectory(Path.Combine(Source, "lua", "nested"));
        Assert.Equal(1, Pack());
        // The list holds every listed file's hash and length, so equal text means that no new list
        // was written over the old one.
        Assert.Equal(before, File.ReadAllText(Path.Combine(Out, "files.txt")));
        // No working folder of the failed run may stay beside the output.
        Assert.Equal([Out], Directory.GetDirectories(Path.GetDirectoryName(Out)!));
    }

    [Theory]
    [InlineData("--version", "1.0.0")]
    [InlineData("--version", "1.0.0.x")]
    [InlineData("--key", "short")]
    [InlineData("--bogus", "1")]
    public void Bad_options_are_refused(string option, string value)
    {
        // The bad pair comes last, after valid options, so it alone can cause the refusal: a
        // version of three parts, one with a letter, a key of five characters, an unknown option.
        int rc = Program.Main(["pack", "--source", Source, "--out", Out, "--version", "1.0.0.1", "--key", Key, option, value]);
        Assert.NotEqual(0, rc);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void The_key_defaults_to_the_settings_file()
    {
        string settings = Path.Combine(_dir, "s.json");
        File.WriteAllText(settings, "{ \"encode_key\": \"S3tt1ngs\" }");
        // Passes no --key, so the key can only come from encode_key in the settings; decrypting
        // with that value below proves it was used.
        Assert.Equal(0, Program.Main(["pack", "--source", Source, "--out", Out, "--version", "1.0.0.1", "--settings", settings]));
        string cipher = File.ReadAllText(Path.Combine(Out, "lua", "luaMain.lua"));
        Assert.Equal("luaMain = {}", Encoding.UTF8.GetString(CUtility.DesDecrypt(cipher, "S3tt1ngs")));
    }

    [Fact]
    public void The_pipeline_runs_its_steps_in_order_with_the_file_list_last()
    {
        // The file list hashes and measures finished files, so a step that wrote listed files
        // after it would leave entries missing or wrong.
        Assert.Equal(["lint", "scripts", "bundles", "scenes", "version", "file list"], PackPipeline.Default().Steps.Select(s => s.Name));
    }

    /// <summary>
    /// Lower-case hex, as the file list writes it; the comparison with the list is case-sensitive.
    /// </summary>
    private static string Md5Of(string file) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(file)));
}
