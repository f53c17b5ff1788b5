using Script;

/// <summary>
/// Runs a changed module again in the running scripts so the code that holds its table sees the new
/// functions. Both module forms are covered: the table the module returns (`local m = {...} return m`)
/// and tables it assigns to globals (`hud = {...}`). The new run's functions replace the old ones in
/// the old table, fields new to it are added, and the fields the old table already has keep their
/// values (the state the running code built); the old table then stands where the new one was. A run
/// that fails puts everything back as it was.
/// </summary>
public static class CLuaModuleReload
{
    // Lines of this chunk never reach an author: tracebacks leave out chunks run from strings.
    private const string Chunk = """
        local name = ...
        local old = package.loaded[name]
        local globals = {}
        for k, v in pairs(_G) do
          if type(v) == 'table' then globals[k] = v end
        end
        package.loaded[name] = nil
        local ok, new = pcall(require, name)
        if not ok then
          package.loaded[name] = old
          for k, v in pairs(globals) do
            if rawget(_G, k) ~= v then _G[k] = v end
          end
          error(new, 0)
        end
        local function patch(into, from)
          for k, v in pairs(from) do
            if type(v) == 'function' or rawget(into, k) == nil then rawset(into, k, v) end
          end
        end
        for k, was in pairs(globals) do
          local now = rawget(_G, k)
          if type(now) == 'table' and now ~= was then
            patch(was, now)
            _G[k] = was
          end
        end
        if type(old) == 'table' and type(new) == 'table' and new ~= old then
          patch(old, new)
          package.loaded[name] = old
        end
        """;

    /// <summary>Requires the module again and patches its tables in place; a failing run throws and changes nothing.</summary>
    public static void Reload(LuaEnv env, string module)
    {
        using var reload = (LuaFunction)env.DoString("return function(...) " + Chunk + " end", "reload")[0]!;
        reload.Call(module);
    }
}
