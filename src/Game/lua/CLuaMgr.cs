using Engine;
using Script;
using Script.Binding;

/// <summary>
/// The Lua host: one sandboxed environment that loads the encrypted scripts from the root folder,
/// runs luaMain and passes the engine's frame, physics and late ticks on to it.
/// </summary>
public class CLuaMgr : CMgrBase, IDisposable
{
    // per engine scope, as every static holder of the game: each world has its own Lua host
    private static readonly ScopeLocal<CLuaMgr?> s_Instance = new(static () => null);

    /// <summary>Wall time one call from the host into the scripts may take.</summary>
    public const string CallBudgetSetting = "script_call_budget_ms";
    public const int DefaultCallBudgetMs = 1000;

    /// <summary>The Lua heap's cap.</summary>
    public const string MemorySetting = "script_memory_mb";
    public const int DefaultMemoryMb = 256;

    private LuaEnv? m_LuaEnv;
    private ILuaMain? m_LuaMain;
    // once per process: the figure is the time since the process started
    private static bool s_FirstFrameLogged;

    public static CLuaMgr Instance
    {
        get
        {
            CLuaMgr? mgr = s_Instance.Value;
            if (mgr is null || mgr.IsDestroyed) s_Instance.Value = mgr = CreateNode<CLuaMgr>("CLuaManager");
            return mgr;
        }
    }

    public void Init()
    {
        // one Lua state per game: a manager added beside the instance (a script can add components) hosts nothing
        if (!ReferenceEquals(this, s_Instance.Value))
            throw new InvalidOperationException("only CLuaMgr.Instance hosts the scripts (one Lua state per game)");
        // a second Init starts afresh; the old environment would otherwise stay open and keep ticking tables nobody owns
        Dispose();
        CLuaHostPreparation.BeginRecording();
        BindingSet bindings = CLuaBindings.Set;
        StartupTrace.Mark("Lua host: binding set made");
        m_LuaEnv = new LuaEnv(bindings, new LuaLimits(Setting(CallBudgetSetting, DefaultCallBudgetMs), Setting(MemorySetting, DefaultMemoryMb)));
        StartupTrace.Mark("Lua host: new state");
        m_LuaEnv.AddLoader(CustomLuaFilePath);
        // scripts draw from the engine's random numbers, so a run seeded with Rand.InitState repeats itself
        m_LuaEnv.DoString(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"math.randomseed({Rand.Range(0, int.MaxValue)})"), "chunk");
        m_LuaEnv.DoString("require 'luaMain'", "chunk");
        StartupTrace.Mark("Lua host: luaMain required");
        m_LuaMain = m_LuaEnv.GetGlobal<ILuaMain>("luaMain")
            ?? throw new InvalidOperationException("module 'luaMain' did not define the global table luaMain");
        try
        {
            m_LuaMain.init();
            StartupTrace.Mark("Lua host: luaMain.init run");
        }
        catch (LuaException e) when (e.MissingFunction is not null)
        {
            throw new InvalidOperationException($"module 'luaMain': luaMain has {e.Message}", e);
        }
        CLuaBridge.Init();
    }

    protected override void Update()
    {
        if (m_LuaMain is null) return;
        m_LuaMain.onUpdate();
        // onUpdate may have disposed the host
        m_LuaMain?.onCoUpdate();
        if (!s_FirstFrameLogged) LogFirstFrame();
    }

    // the start-up figure an operator compares builds by: the first frame the scripts' screen (the menu) is up
    private static void LogFirstFrame()
    {
        s_FirstFrameLogged = true;
        TimeSpan since = DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        Log.Info($"first frame with the scripts running: {since.TotalMilliseconds:F0} ms after the process started");
        StartupTrace.Mark("first frame with the scripts running");
        StartupTrace.Finish();
        CLuaHostPreparation.SaveRecording();
    }

    protected override void FixedUpdate() => m_LuaMain?.onFixedUpdate();

    protected override void LateUpdate() => m_LuaMain?.onLateUpdate();

    /// <summary>
    /// Closes the environment. Every function and table it handed out is detached with it (calling one
    /// does nothing), and the tables the platform bridges keep are let go, so nothing of the old state
    /// stays wired to the game.
    /// </summary>
    public void Dispose()
    {
        LuaEnv? old = m_LuaEnv;
        m_LuaEnv = null;
        m_LuaMain = null;
        CLuaBridge.Dispose();
        if (old is null) return;
        if (CMopubSDK.luaTable?.Env == old) CMopubSDK.luaTable = null;
        if ((CMopubSDK.m_mopubSDK as LuaTableBridge)?.Table.Env == old) CMopubSDK.m_mopubSDK = null;
        if (CKelLoginSDK.lt?.Env == old) CKelLoginSDK.lt = null;
        old.Dispose();
    }

    private static int Setting(string name, int fallback)
    {
        string? text = AppSettings.Current.Get(name);
        if (text is null) return fallback;
        if (int.TryParse(text, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
        throw new InvalidOperationException($"setting \"{name}\" must be a whole number of {(name == MemorySetting ? "megabytes" : "milliseconds")} (0: no limit), not \"{text}\"");
    }

    public LuaEnv? GetLuaEnv() => m_LuaEnv;

    /// <summary>
    /// What a module's chunk is named: its source's path in the content folder ("lua/N.lua"), the
    /// file an author opens, not the encrypted copy in the data folder.
    /// </summary>
    public static string SourcePathOf(string module) => "lua/" + module + ".lua";

    /// <summary>
    /// The loader: module N is the encrypted file LuaFilePath + N + ".lua" (dots stay dots); the
    /// chunk is named after its source (<see cref="SourcePathOf"/>). A name that would leave the
    /// folder is treated as a missing file.
    /// </summary>
    private byte[]? CustomLuaFilePath(ref string fileName)
    {
        string name = fileName;
        string folder = CAppConst.LuaFilePath;
        string path = folder + name + ".lua";
        fileName = SourcePathOf(name);
        if (!IsModuleFileName(name) || !File.Exists(path))
        {
            Log.Error("lua file is non-exist : " + path);
            return null;
        }
        string text = File.ReadAllText(path);
        try
        {
            return CUtility.DesDecrypt(text, CAppConst.ENCODE_KEY);
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException)
        {
            throw new InvalidDataException($"not cipher text for the script key ({e.Message})", e);
        }
    }

    private static bool IsModuleFileName(string name) =>
        name.Length > 0
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);
}
