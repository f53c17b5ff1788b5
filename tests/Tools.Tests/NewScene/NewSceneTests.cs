/*
 * Runs the new-scene command in-process against a throwaway copy of the shipped content, then
 * checks either that the result packs and plays or that a refusal left the files as they were. The
 * constructor makes the copy afresh for each test case, so a case may damage its content freely.
 * Refusal tests take Digest before and after the command and compare the two. A last theory tests
 * the text edit of Lua tables on strings alone.
 */
using System.Security.Cryptography;
using Engine;
using Script;
using Tools.NewScene;
using Tools.Pack;
using Tools.Tests.Scenes;

namespace Tools.Tests.NewScene;

/// <summary>`shoal-tools new-scene` on a copy of the game's content: the scene it writes packs and plays, in the menu, with its texts.</summary>
public sealed class NewSceneTests : IDisposable
{
    private const string Key = "N3wSc3ne";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-newscene-" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();
    private string Content => Path.Combine(_dir, "content");

    public NewSceneTests()
    {
        foreach (string file in Directory.GetFiles(PackedContent.Source, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(Content, Path.GetRelativePath(PackedContent.Source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    public void Dispose()
    {
        _log.Dispose();
        // An IOException here, such as from a file still held open, is swallowed so that clean-up
        // cannot turn a passed test into a failure; other exceptions still surface.
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }

    private int NewScene(params string[] args) => Program.Main(["new-scene", .. args, "--source", Content]);

    [Fact]
    public void The_new_scene_packs_and_plays_at_once_listed_in_the_menu_with_its_texts()
    {
        Assert.Equal(0, NewScene("reef"));
        Assert.Equal("reef", SceneFiles.List(Content)[^1]);

        Application.PersistentDataPath = Path.Combine(_dir, "data");
        AppSettings.Current = new AppSettings();
        // The game's setting gets the same key the pack is made with below, before the runtime
        // reads the packed content.
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
        PackPipeline.Default().Run(new PackOptions(Content, CAppConst.AssetBundleRootPath, "1.0.0.1", Key, Lint: LintStep.Find() is not null));
        Log.AddSink(_log);

        var runtime = new Runtime();
        runtime.Scenes.Load(CSceneList.Load("reef"));
        runtime.AddInputSource(new ScriptedInput(["30 keydown RightArrow", "90 keyup RightArrow"]));
        // 121 steps of 1/60 s make about 2.017 s, which the status text shows as 2.0; the key is
        // held from 30 to 90, so 60 steps or one second.
        for (int i = 0; i < 121; i++) runtime.Step(1f / 60f);

        Assert.Empty(_log.Messages(LogLevel.Error));
        // a second of the right arrow at 4 units a second moves the circle the fish swims on
        LuaEnv env = CLuaMgr.Instance.GetLuaEnv()!;
        Assert.InRange(Convert.ToDouble(env.DoString("return require('reefScene').offset.x")[0], System.Globalization.CultureInfo.InvariantCulture), 3.8, 4.2);
        Node fish = runtime.Scenes.Find("ReefScene/Fish")!;
        // The fish may be up to 3 units to either side of the moved centre, so x can lie anywhere
        // from 0.8 to 7.2.
        Assert.InRange(fish.Position.x, 3.8f - 3f, 4.2f + 3f);
        string Text(string path) => runtime.Scenes.Find(path)!.GetComponent<CUIText>()!.Value;
        Assert.Equal("Reef", Text("HudPanel/aim/txt_scene"));
        Assert.StartsWith("time 2.0", Text("HudPanel/txt_status"));
        // the key help (H) lists the scene's keys
        runtime.AddInputSource(new ScriptedInput(["1 keydown H", "2 keyup H"]));
        for (int i = 0; i < 3; i++) runtime.Step(1f / 60f);
        Assert.StartsWith("arrows: move the fish", Text("HelpPanel/box/txt_keys"));
        Assert.Equal("reef", env.DoString("return configMgr.scenes[#configMgr.scenes].scene")[0]);
    }

    /// <summary>
    /// Each row holds a label that only the failure text uses, the arguments and a part of the
    /// expected error; the last row passes no name at all.
    /// </summary>
    public static TheoryData<string, string[], string> Refused => new()
    {
        { "a name with a dash", ["reef-2"], "is not a scene name" },
        { "a capital first", ["Reef"], "is not a scene name" },
        { "a Lua keyword", ["end"], "is not a scene name" },
        { "a path", ["../reef"], "is not a scene name" },
        { "the start-up screen", ["startup"], "start-up screen" },
        { "a shipped scene", ["school"], "scene \"school\" exists already" },
        { "no name", [], "name the scene" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_bad_or_taken_name_is_refused_and_nothing_is_written(string what, string[] args, string message)
    {
        string before = Digest();
        var said = new StringWriter();
        TextWriter error = Console.Error;
        Console.SetError(said);
        try
        {
            Assert.NotEqual(0, NewScene(args));
        }
        finally
        {
            // Console.Error is shared by the whole process, so it is put back even when the
            // assertion throws.
            Console.SetError(error);
            said.Dispose();
        }
        Assert.True(said.ToString().Contains(message, StringComparison.Ordinal), $"{what}: {said}");
        Assert.Equal(before, Digest());
    }

    [Fact]
    public void A_module_or_list_line_of_that_name_already_there_is_refused_too()
    {
        File.WriteAllText(Path.Combine(Content, "lua", "reefScene.lua"), "return {}\n");
        string before = Digest();
        Assert.Equal(1, NewScene("reef"));
        Assert.Equal(before, Digest());
        // The module goes away first, so the second refusal can only come from the list line.
        File.Delete(Path.Combine(Content, "lua", "reefScene.lua"));
        File.AppendAllText(Path.Combine(Content, SceneFiles.ListFile), "reef\n");
        before = Digest();
        Assert.Equal(1, NewScene("reef"));
        Assert.Equal(before, Digest());
    }

    [Fact]
    public void A_write_that_fails_takes_back_the_ones_before_it()
    {
        // the list cannot be written (a folder stands in its place), after the scene and its module were
        string list = Path.Combine(Content, SceneFiles.ListFile);
        File.Delete(list);
        // A directory at the list's path makes the file write fail, yet Digest counts files only,
        // so the folder itself leaves no trace in the comparison.
        Directory.CreateDirectory(list);
        string before = Digest();
        Assert.Equal(1, NewScene("reef"));
        Assert.Equal(before, Digest());
        Assert.False(File.Exists(SceneFiles.PathIn(Content, "reef")));
    }

    /// <summary>
    /// Hashes the full path and the bytes of each file, so an added, removed, renamed or edited
    /// file changes the result. The ordinal sort is needed because GetFiles promises no order.
    /// Empty folders go unnoticed.
    /// </summary>
    private string Digest()
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        foreach (string file in Directory.GetFiles(Content, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            md5.AppendData(System.Text.Encoding.UTF8.GetBytes(file));
            md5.AppendData(File.ReadAllBytes(file));
        }
        return Convert.ToHexString(md5.GetHashAndReset());
    }

    /// <summary>
    /// Rows cover a last entry with its comma, one without (a = 1 becomes a = 1,), braces in
    /// strings, comments and long brackets that must not be taken for the table's end, and an empty
    /// one-line table that is opened out.
    /// </summary>
    public static TheoryData<string, string> Tables => new()
    {
        // source (the table t), what it reads as once "x = 1," is added
        { "t = {\n  a = 1,\n}\n", "t = {\n  a = 1,\n  x = 1,\n}\n" },
        { "t = {\n  a = 1\n}\n", "t = {\n  a = 1,\n  x = 1,\n}\n" },
        { "t = {\n  a = '}', -- } in a comment\n  b = [[ } ]],\n  c = { d = \"}\" },\n  --[==[ } ]==]\n}\nu = {}\n", "t = {\n  a = '}', -- } in a comment\n  b = [[ } ]],\n  c = { d = \"}\" },\n  --[==[ } ]==]\n  x = 1,\n}\nu = {}\n" },
        { "t = {}\n", "t = {\n  x = 1,\n}\n" },
    };

    [Theory]
    [MemberData(nameof(Tables))]
    public void Entries_go_before_the_tables_own_closing_brace(string source, string expected)
    {
        Assert.Equal(expected, LuaTableSource.Append(source, "t", ["x = 1,"]));
        // A table that is not in the source gives null, not an exception or the unchanged text.
        Assert.Null(LuaTableSource.Append(source, "missing", ["x = 1,"]));
    }
}
