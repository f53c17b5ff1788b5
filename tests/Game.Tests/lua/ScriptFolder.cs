using System.Text;
using Engine;

namespace Game.Tests.Lua;

/// <summary>A persistent data folder of its own with the script key set; writes modules encrypted as the host reads them.</summary>
public sealed class ScriptFolder : IDisposable
{
    public const string Key = "Te5tK3y!";

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "shoal-lua-" + Guid.NewGuid().ToString("N"));

    public ScriptFolder()
    {
        Application.PersistentDataPath = _dir;
        AppSettings.Current = new AppSettings();
        AppSettings.Current.Set(GameSettings.EncodeKey.Key, Key);
        Directory.CreateDirectory(CAppConst.LuaFilePath);
    }

    public void Write(string module, string source, string key = Key) =>
        File.WriteAllText(CAppConst.LuaFilePath + module + ".lua", CUtility.DesEncrypt(Encoding.UTF8.GetBytes(source), key));

    public void WriteRaw(string module, string text) => File.WriteAllText(CAppConst.LuaFilePath + module + ".lua", text);

    /// <summary>A luaMain that records every call in the global list calls, and a configMgr.</summary>
    public void WriteRecordingMain(string extra = "")
    {
        Write("luaMain", """
            calls = {}
            local function record(name) calls[#calls + 1] = name end
            luaMain = {}
            function luaMain:init() record('init'); configMgr = { getLanguage = function(self, id) return 'text' .. id end } end
            function luaMain:onUpdate() record('onUpdate') end
            function luaMain:onCoUpdate() record('onCoUpdate') end
            function luaMain:onFixedUpdate() record('onFixedUpdate') end
            function luaMain:onLateUpdate() record('onLateUpdate') end
            """ + "\n" + extra);
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); } catch (IOException) { }
    }
}
