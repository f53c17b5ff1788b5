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

    /// <summary>A new environment is about to run its first script (a debugger binds to it here).</summary>
    public static event Action<LuaEnv>? ScriptsStarting;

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
        // messages and stored listeners call by name only what the scripts could call themselves
        NamedCalls.Filter = bindings.IsCallableByName;
        // and data a script hands in builds only types the scripts could make themselves
        DataTypes.Filter = bindings.IsReachable;
        StartupTrace.Mark("Lua host: binding set made");
        m_LuaEnv = new LuaEnv(bindings, new LuaLimits(GameSettings.ScriptCallBudgetMs.Value, GameSettings.ScriptMemoryMb.Value));
        StartupTrace.Mark("Lua host: new state");
        // the calls into the scripts count towards the frame's figures (metrics, traces, the F3 read-out)
        m_LuaEnv.Profile = new FrameProfileScriptSink(Runtime.Profile);
        m_LuaEnv.AddLoader(CustomLuaFilePath);
        ScriptsStarting?.Invoke(m_LuaEnv);
        // scripts draw from the engine's random numbers, so a run seeded with Rand.InitState repeats itself
        m_LuaEnv.DoString(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"math.randomseed({Rand.Range(0, int.MaxValue)})"), "chunk");
        m_LuaEnv.RunWithBudget(GameSettings.ScriptStartupBudgetMs.Value, StartScripts);
        CLuaBridge.Init();
    }

    private void StartScripts()
    {
        LuaEnv env = m_LuaEnv!;
        env.DoString("require 'luaMain'", "chunk");
        StartupTrace.Mark("Lua host: luaMain required");
        m_LuaMain = env.GetGlobal<ILuaMain>("luaMain")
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
        string? why = Decrypt(path, out byte[]? chunk);
        // A stored copy damaged behind the stamp check is mended like one the check found, then read again.
        if (why is not null && CContentRepair.RepairUnloadable("lua/" + name + ".lua", why)) why = Decrypt(path, out chunk);
        return why is null ? chunk : throw new InvalidDataException(why);
    }

    private static string? Decrypt(string path, out byte[]? chunk)
    {
        chunk = null;
        try
        {
            chunk = CUtility.DesDecrypt(File.ReadAllText(path), CAppConst.ENCODE_KEY);
            return null;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException)
        {
            return $"not cipher text for the script key ({e.Message})";
        }
    }

    private static bool IsModuleFileName(string name) =>
        name.Length > 0
        && name.IndexOfAny(['/', '\\', '\0', ':']) < 0
        && !name.Contains("..", StringComparison.Ordinal)
        && !Path.IsPathRooted(name);
}
