namespace Script;

/// <summary>
/// The Lua side of the binding layer, run once per environment before any script. It receives the
/// error marker and three host functions, locks the standard library down to what scripts may use,
/// and returns the helpers that build the wrappers and metamethods around host functions.
/// </summary>
internal static class Prelude
{
    /// <summary>What tracebacks call the prelude's frames.</summary>
    public const string ChunkName = "prelude";

    public const string Source = """
local E, host_log, host_search, host_budget, budget_count = ...
local error, tostring, rawset, rawget, select, concat, type = error, tostring, rawset, rawget, select, table.concat, type
local rawmetatable, rawipairs = debug.getmetatable, ipairs

-- The time budget: a count hook asks the host how long the current call has run. Past the budget
-- it raises at every instruction, so a script that catches the error cannot go on looping; the
-- next call's first look puts the interval back.
if budget_count then
  local sethook, running = debug.sethook, coroutine.running
  local slow = setmetatable({}, { __mode = "k" })
  local hook
  hook = function()
    local over = host_budget()
    if over == nil then
      local co = running()
      if slow[co] then
        slow[co] = nil
        sethook(hook, "", budget_count)
      end
      return
    end
    slow[running()] = true
    sethook(hook, "", 1)
    error(over, 2)
  end
  sethook(hook, "", budget_count)
  -- a coroutine has hooks of its own
  local cocreate, cowrap = coroutine.create, coroutine.wrap
  coroutine.create = function(f)
    local co = cocreate(f)
    sethook(co, hook, "", budget_count)
    return co
  end
  coroutine.wrap = function(f)
    return cowrap(function(...)
      sethook(hook, "", budget_count)
      return f(...)
    end)
  end
  -- Lua runs a message handler and a finalizer with hooks off: past the budget a script's handler
  -- is skipped, and scripts get no finalizers
  local rawxpcall, rawsetmetatable, rawget = xpcall, setmetatable, rawget
  xpcall = function(f, handler, ...)
    return rawxpcall(f, function(m)
      if host_budget() ~= nil then return m end
      return handler(m)
    end, ...)
  end
  setmetatable = function(t, mt)
    if mt ~= nil and rawget(mt, "__gc") ~= nil then error("scripts cannot set __gc metamethods", 2) end
    return rawsetmetatable(t, mt)
  end
end

-- The sandbox: nothing that touches files, processes, the environment or the VM's internals.
io = nil
debug = nil
os = { clock = os.clock, date = os.date, difftime = os.difftime, time = os.time }
string.dump = nil
dofile = nil
loadfile = nil
local rawload = load
load = function(chunk, name, mode, ...) return rawload(chunk, name, "t", ...) end
package.loadlib = nil
package.searchpath = nil
package.path = ""
package.cpath = ""
package.loaded.io = nil
package.loaded.debug = nil
package.loaded.os = os

print = function(...)
  local n = select("#", ...)
  local parts = { ... }
  for i = 1, n do parts[i] = tostring(parts[i]) end
  host_log(concat(parts, "\t", 1, n))
end

-- host collections iterate 0-based, as they index; their metatables carry the iterator under __ipairs
ipairs = function(t)
  local mt = rawmetatable(t)
  local it = type(mt) == "table" and rawget(mt, "__ipairs")
  if it then return it(t) end
  return rawipairs(t)
end

package.searchers = {
  package.searchers[1],
  function(name)
    local a, b = host_search(name)
    if a == E then error(b, 0) end
    return a, b
  end,
}

local H = {}

local function check(r, ...)
  if r == E then error((...), 2) end
  return r, ...
end

-- a host function with at most one result
function H.wrap1(f)
  return function(...)
    local r, m = f(...)
    if r == E then error(m, 2) end
    return r
  end
end

-- the same for a fixed number of arguments: no vararg frame on the hot path
H.wrap_fixed = {
  [0] = function(f) return function() local r, m = f() if r == E then error(m, 2) end return r end end,
  [1] = function(f) return function(a) local r, m = f(a) if r == E then error(m, 2) end return r end end,
  [2] = function(f) return function(a, b) local r, m = f(a, b) if r == E then error(m, 2) end return r end end,
  [3] = function(f) return function(a, b, c) local r, m = f(a, b, c) if r == E then error(m, 2) end return r end end,
  [4] = function(f) return function(a, b, c, d) local r, m = f(a, b, c, d) if r == E then error(m, 2) end return r end end,
}

-- A table seen as a host interface: one closure per function name, made once, that looks the
-- function up in the table at each call (so a script may replace it) and tail-calls it with the table.
local MISSING = "\1no such function"
H.missing = MISSING
H.dispatch = {
  [0] = function(t, k) return function() local f = t[k] if f == nil then error(MISSING, 0) end return f(t) end end,
  [1] = function(t, k) return function(a) local f = t[k] if f == nil then error(MISSING, 0) end return f(t, a) end end,
  [2] = function(t, k) return function(a, b) local f = t[k] if f == nil then error(MISSING, 0) end return f(t, a, b) end end,
  [3] = function(t, k) return function(a, b, c) local f = t[k] if f == nil then error(MISSING, 0) end return f(t, a, b, c) end end,
}
function H.dispatchn(t, k)
  return function(...) local f = t[k] if f == nil then error(MISSING, 0) end return f(t, ...) end
end

-- a host function with several results (out parameters)
function H.wrapn(f)
  return function(...) return check(f(...)) end
end

function H.index(methods, getters)
  return function(o, k)
    local m = methods[k]
    if m then return m end
    local g = getters[k]
    if g then
      local v, e = g(o)
      if v == E then error(e, 2) end
      return v
    end
    return nil
  end
end

function H.list_index(methods, getters, item_get)
  local named = H.index(methods, getters)
  return function(o, k)
    if type(k) == "number" then
      local v, e = item_get(o, k)
      if v == E then error(e, 2) end
      return v
    end
    return named(o, k)
  end
end

function H.newindex(setters, tname)
  return function(o, k, v)
    local s = setters[k]
    if not s then error("'" .. tostring(k) .. "' is not a writable member of " .. tname, 2) end
    local r, e = s(o, v)
    if r == E then error(e, 2) end
  end
end

function H.list_newindex(setters, item_set, tname)
  return function(o, k, v)
    if type(k) == "number" then
      local r, e = item_set(o, k, v)
      if r == E then error(e, 2) end
      return
    end
    local s = setters[k]
    if not s then error("'" .. tostring(k) .. "' is not a writable member of " .. tname, 2) end
    local r, e = s(o, v)
    if r == E then error(e, 2) end
  end
end

function H.class_index(getters, fixed)
  return function(t, k)
    local g = getters[k]
    if g then
      local v, e = g()
      if v == E then error(e, 2) end
      return v
    end
    local f = fixed[k]
    if f ~= nil and f ~= false then
      rawset(t, k, f)
      return f
    end
    return nil
  end
end

function H.class_newindex(setters, tname)
  return function(t, k, v)
    local s = setters[k]
    if not s then error("'" .. tostring(k) .. "' is not a writable static member of " .. tname, 2) end
    local r, e = s(v)
    if r == E then error(e, 2) end
  end
end

-- maps: a string key names a member first, anything else is a key of the map
function H.map_index(methods, getters, item_get)
  return function(o, k)
    if type(k) == "string" then
      local m = methods[k]
      if m then return m end
      local g = getters[k]
      if g then
        local v, e = g(o)
        if v == E then error(e, 2) end
        return v
      end
    end
    local v, e = item_get(o, k)
    if v == E then error(e, 2) end
    return v
  end
end

function H.map_newindex(setters, item_set)
  return function(o, k, v)
    local s = type(k) == "string" and setters[k]
    local r, e
    if s then r, e = s(o, v) else r, e = item_set(o, k, v) end
    if r == E then error(e, 2) end
  end
end

-- iteration over host collections; a step gives nothing at the end
local function stepper(step)
  return function(s, k)
    local a, b = step(s, k)
    if a == E then error(b, 2) end
    return a, b
  end
end

-- lists step by index (0-based), so changes the host makes between steps are seen
function H.list_pairs(step)
  local iter = stepper(step)
  return function(o) return iter, o, -1 end
end

-- other sequences and maps step through an enumerator
function H.sequence_pairs(start, step)
  local iter = stepper(step)
  return function(o)
    local e, m = start(o)
    if e == E then error(m, 2) end
    return iter, e, nil
  end
end

-- table access from the host runs metamethods, so it goes through a protected call
function H.get(t, k) return t[k] end
function H.set(t, k, v) t[k] = v end

return H
""";
}
