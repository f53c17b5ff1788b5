/*
 * Checks that CSceneScript rejects an empty module name, one carrying Lua code and one with a path
 * in it, logging an error before a Lua environment exists.
 */
using Engine;

namespace Game.Tests.Gameplay;

public sealed class SceneScriptTests
{
    [Theory]
    [InlineData("")]
    [InlineData("school'); os.exit('")]
    [InlineData("../secret")]
    public void A_module_name_that_is_not_plain_is_refused_before_any_Lua_runs(string module)
    {
        var runtime = new Runtime();
        new Node("scene").AddComponent<CSceneScript>().module = module;
        using var log = Log.Capture();
        runtime.Step(0.02f);
        Assert.Contains(log.Messages(LogLevel.Error), e => e.Contains("is not a plain module name"));
        // A null environment proves the refusal came first.
        Assert.Null(CLuaMgr.Instance.GetLuaEnv());
    }
}
