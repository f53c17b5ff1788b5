using Script;

/// <summary>
/// Runs a changed module again in the running scripts so the code that holds its table sees the new
/// functions. Both module forms are covered: the table the module returns (`local m = {...} return m`)
/// and tables it assigns to globals (`luaMain = {...}`). The new run's functions replace the old ones in
/// the old table, fields new to it are added, and the fields the old table already has keep their
/// values (the state the running code built); the old table then stands where the new one was, also
/// for the new functions that name the module's table through a local. A run that fails puts
/// everything back as it was.
/// </summary>
public static class CLuaModuleReload
{
    // Two steps around the require, which the host calls itself so that a failing module's error
    // keeps its own traceback: begin notes the module's table and the global tables and lets the
    // module load again; finish patches the old tables with what the new run made and returns the
    // pairs (old, new) it patched, or, when the run failed (no result), puts everything back.
    private const string Steps = """
        local function begin(name)
          local globals = {}
          for k, v in pairs(_G) do
            if type(v) == 'table' then globals[k] = v end
          end
          local state = { name = name, old = package.loaded[name], globals = globals }
          package.loaded[name] = nil
          return state
        end
        local function patch(into, from)
          for k, v in pairs(from) do
            if type(v) == 'function' or rawget(into, k) == nil then rawset(into, k, v) end
          end
        end
        local function finish(state, ok, new)
          local name, old, globals = state.name, state.old, state.globals
          if not ok then
            package.loaded[name] = old
            for k, v in pairs(globals) do
              if rawget(_G, k) ~= v then _G[k] = v end
            end
            return
          end
          local patched = {}
          for k, was in pairs(globals) do
            local now = rawget(_G, k)
            if type(now) == 'table' and now ~= was then
              patch(was, now)
              _G[k] = was
              patched[#patched + 1] = { was, now }
            end
          end
          if type(old) == 'table' and type(new) == 'table' and new ~= old then
            patch(old, new)
            package.loaded[name] = old
            patched[#patched + 1] = { old, new }
          end
          return patched
        end
        return begin, finish
        """;

    /// <summary>Requires the module again and patches its tables in place; a failing run throws and changes nothing.</summary>
    public static void Reload(LuaEnv env, string module)
    {
        object?[] steps = env.DoString(Steps, "reload");
        using var begin = (LuaFunction)steps[0]!;
        using var finish = (LuaFunction)steps[1]!;
        using var require = env.GetGlobal<LuaFunction>("require")!;
        using var state = (LuaTable)begin.Call(module)[0]!;
        object? result;
        try
        {
            result = require.Call(module).FirstOrDefault();
        }
        catch (LuaException)
        {
            finish.Call(state, false, null);
            throw;
        }
        using (var patched = (LuaTable)finish.Call(state, true, result)[0]!)
        {
            // the new functions name their module's table (`local m = {...}`): the old one, from now on
            for (int i = 1; i <= patched.Length; i++)
            {
                using LuaTable pair = patched.Get<LuaTable>(i)!;
                using LuaTable old = pair.Get<LuaTable>(1)!;
                using LuaTable made = pair.Get<LuaTable>(2)!;
                UpvalueRedirect.Apply(made, made, old);
            }
        }
        (result as IDisposable)?.Dispose();
    }
}
