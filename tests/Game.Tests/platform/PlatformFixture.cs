/*
 * Gives bridge tests a native layer, a runtime and a log sink of their own over process-wide
 * statics. The constructor swaps in the folder and settings first, then installs the layer, points
 * the SDK classes at it and creates the runtime. Tests advance time with Step and read results
 * through LuaList, Logged and AnalyticsLines. Dispose must run, or later tests inherit this folder
 * and these settings.
 */
using DesktopNative;
using Engine;
using Script;

namespace Game.Tests.Platform;

/// <summary>
/// A headless runtime with the desktop native layer installed over a fresh persistent folder,
/// and the bridges pointed at its classes.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    public const string Activity = "test.app.Activity";
    public const string Package = "test.bridges";

    /// <summary>
    /// Field initialisers run before the constructor body, so these hold the values from before the
    /// swap.
    /// </summary>
    private readonly AppSettings _previousSettings = AppSettings.Current;
    private readonly string _previousPersistent = Application.PersistentDataPath;

    public PlatformFixture()
    {
        Folder = Path.Combine(Path.GetTempPath(), "shoal-platform-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        Application.PersistentDataPath = Folder;

        var settings = new AppSettings();
        settings.Set(GameSettings.NativeActivity.Key, Activity);
        settings.Set(GameSettings.NativePackage.Key, Package);
        AppSettings.Current = settings;

        NativeLayer.Install();
        CAppConst.NativeActivity = Activity;
        CUMengSDK.NativeActivity = NativeClassNames.Umeng;
        CAppsFlyerSDK.NativeActivity = NativeClassNames.AppsFlyer;
        CMopubSDK.NativeActivity = NativeClassNames.Mopub;
        // Statics outlive a test, so they are cleared here and again in Dispose.
        CMopubSDK.luaTable = null;
        CMopubSDK.m_mopubSDK = null;
        CKelLoginSDK.lt = null;

        Runtime = new Runtime();
        Log.AddSink(Logged);
    }

    private LuaEnv? _lua;

    public string Folder { get; }

    /// <summary>A script environment that reaches what the game's scripts reach.</summary>
    public LuaEnv Lua => _lua ??= new LuaEnv(CLuaBindings.Set);

    /// <summary>The strings of a global Lua list, in order.</summary>
    public List<string> LuaList(string name)
    {
        // Lua lists start at 1, so three items are read at 1, 2 and 3.
        LuaTable list = Lua.GetGlobal<LuaTable>(name)!;
        return Enumerable.Range(1, list.Length).Select(i => list.Get<string>(i)!).ToList();
    }
    public Runtime Runtime { get; }
    public MemoryLogSink Logged { get; } = new();

    public void Step(int frames = 1, float dt = 0.1f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    /// <summary>The analytics log, one parsed JSON object a line.</summary>
    public IReadOnlyList<System.Text.Json.JsonElement> AnalyticsLines()
    {
        if (!File.Exists(AnalyticsLog.FilePath)) return [];
        // Clone detaches the element from its JsonDocument.
        return File.ReadAllLines(AnalyticsLog.FilePath).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.Clone()).ToArray();
    }

    public void Dispose()
    {
        // References to Lua tables are dropped before the environment that owns them is disposed.
        CMopubSDK.luaTable = null;
        CMopubSDK.m_mopubSDK = null;
        CKelLoginSDK.lt = null;
        _lua?.Dispose();
        Log.RemoveSink(Logged);
        foreach (string name in new[] { Activity, NativeClassNames.Umeng, NativeClassNames.AppsFlyer, NativeClassNames.Mopub }) NativeBridge.Unregister(name);
        AppSettings.Current = _previousSettings;
        Application.PersistentDataPath = _previousPersistent;
        // A file still in use must not fail the test.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
