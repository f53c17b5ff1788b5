/*
 * Holds the Lua chunk that prepares an environment. It installs the time-budget hook, wraps
 * coroutine creation and error catching so the host hears of both, removes library parts, replaces
 * long-running string and table functions, and returns the table H of wrapper factories. Order
 * matters: debug.sethook, debug.getmetatable and the raw library functions are captured in locals
 * before their globals are removed or replaced. Host functions report failure by returning the
 * marker E and a message, which the Lua wrappers turn into an error raised at the script's level.
 */
namespace Script;

/// <summary>
/// The Lua side of the binding layer, run once per environment before any script. It receives the
/// error marker and the host functions, locks the standard library down to what scripts may use,
/// and returns the helpers that build the wrappers and metamethods around host functions.
/// </summary>
internal static class Prelude
{
    /// <summary>What tracebacks call the prelude's frames.</summary>
    public const string ChunkName = "prelude";

    /// <summary>
    /// Arguments arrive by position, so the first line must match the caller's order; a nil
    /// budget_count leaves the budget hook out. table.move splits large ranges: moving 1 to 200000
    /// copies 1-65536, 65537-131072, 131073-196608 and 196609-200000, and an upward overlap runs
    /// from the end so no element is overwritten before it is copied. class_index caches through
    /// the captured rawset, because the global one refuses class tables. list_pairs starts at -1
    /// because a step moves on to the next 0-based index. The dispatchers raise MISSING without
    /// position text, since LuaTableBridge compares the whole message.
    /// </summary>
    public const string Source = """
local E, host_log, host_search, host_budget, budget_count, str_find, str_match, str_scan, str_gsub, host_thread, host_error = ...
local error, tostring, rawset, rawget, select, concat, type = error, tostring, rawset, rawget, select, table.concat, type
local rawmetatable, rawipairs = debug.getmetatable, ipairs
local sethook, running = debug.sethook, coroutine.running

-- The time budget: a count hook asks the host how long the current call has run. Past the budget
-- it raises at every instruction, so a script that catches the error cannot go on looping; the
-- next call's first look puts the interval back.
local hook
if budget_count then
  local slow = setmetatable({}, { __mode = "k" })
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
  -- Lua runs a finalizer with hooks off: scripts get none
  local rawsetmetatable, rawget = setmetatable, rawget
  setmetatable = function(t, mt)
    if mt ~= nil and rawget(mt, "__gc") ~= nil then error("scripts cannot set __gc metamethods", 2) end
    return rawsetmetatable(t, mt)
  end
end

-- Coroutines have hooks of their own: each one is known to the host (which hooks it while a
-- debugger is attached) and, under a budget, gets the budget's hook.
local threads = setmetatable({}, { __mode = "k" })
local cocreate, cowrap = coroutine.create, coroutine.wrap
coroutine.create = function(f)
  local co = cocreate(f)
  if hook then sethook(co, hook, "", budget_count) end
  threads[co] = true
  host_thread(co)
  return co
end
coroutine.wrap = function(f)
  return cowrap(function(...)
    local co = running()
    if hook then sethook(hook, "", budget_count) end
    threads[co] = true
    host_thread(co)
    return f(...)
  end)
end

-- Errors a script catches are shown to the host (a debugger may stop on them). Lua runs a message
-- handler with hooks off: past the budget a script's handler is skipped.
local rawxpcall = xpcall
local function caught(m)
  host_error(m)
  return m
end
pcall = function(f, ...) return rawxpcall(f, caught, ...) end
xpcall = function(f, handler, ...)
  return rawxpcall(f, function(m)
    host_error(m)
    if hook and host_budget() ~= nil then return m end
    return handler(m)
  end, ...)
end

-- The sandbox: nothing that touches files, processes, the environment or the VM's internals.
io = nil
debug = nil
os = { clock = os.clock, date = os.date, difftime = os.difftime, time = os.time }
string.dump = nil
dofile = nil
loadfile = nil
local rawload = load
-- compiling is one call into C: a chunk of text is at most 16 MiB (a reader function's pieces run as Lua)
local MAX_CHUNK = 16 * 1024 * 1024
load = function(chunk, name, mode, ...)
  if type(chunk) == "string" and #chunk > MAX_CHUNK then return nil, "chunk of " .. #chunk .. " bytes is larger than " .. MAX_CHUNK end
  return rawload(chunk, name, "t", ...)
end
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

-- Long single calls into C would run past the time budget (its hook fires only between Lua
-- instructions): patterns match in the host, which looks at the budget as it goes; string.rep and
-- table.move work in pieces, with Lua instructions between them.
do
  local sub, byte, rawrep, rawmove, tointeger, tonumber, tostring_, mtype = string.sub, string.byte, string.rep, table.move, math.tointeger, tonumber, tostring, math.type
  local function checked(r, ...)
    if r == E then error((...), 3) end
    return r, ...
  end
  local function text(v, n, f)
    local t = type(v)
    if t == "string" then return v end
    if t == "number" then return tostring_(v) end
    error("bad argument #" .. n .. " to 'string." .. f .. "' (string expected, got " .. (v == nil and "no value" or t) .. ")", 3)
  end
  string.find = function(s, p, init, plain) return checked(str_find(s, p, init, plain)) end
  string.match = function(s, p, init) return checked(str_match(s, p, init)) end

  string.gmatch = function(s, p, init)
    s, p = text(s, 1, "gmatch"), text(p, 2, "gmatch")
    local src = tointeger(init == nil and 1 or tonumber(init))
    if src == nil then error("bad argument #3 to 'string.gmatch' (number has no integer representation)", 2) end
    if src < 0 then src = src < -#s and 1 or #s + src + 1 elseif src == 0 then src = 1 end
    if src > #s + 1 then src = #s + 1 end
    local last = 0
    local function step(ms, me, ...)
      if ms == E then error(me, 3) end
      if ms == nil then
        src = #s + 2
        return nil
      end
      src, last = me, me
      return ...
    end
    return function()
      if src > #s + 1 then return nil end
      return step(str_scan(s, p, src, last, false))
    end
  end

  string.gsub = function(s, p, repl, n)
    s, p = text(s, 1, "gsub"), text(p, 2, "gsub")
    local tr = type(repl)
    if tr == "number" then repl, tr = tostring_(repl), "string" end
    if tr ~= "string" and tr ~= "table" and tr ~= "function" then
      error("bad argument #3 to 'string.gsub' (string/function/table expected, got " .. (repl == nil and "no value" or tr) .. ")", 2)
    end
    local max = #s + 1
    if n ~= nil then
      max = tointeger(tonumber(n))
      if max == nil then error("bad argument #4 to 'string.gsub' (number has no integer representation)", 2) end
    end
    local anchored = byte(p, 1) == 94
    if anchored then p = sub(p, 2) end
    if tr == "string" then return checked(str_gsub(s, p, repl, max, anchored)) end
    local out, src, last, count = {}, 1, 0, 0
    local function add(ms, me, ...)
      if ms == E then error(me, 3) end
      if ms == nil then return false end
      out[#out + 1] = sub(s, src, ms - 1)
      local whole = sub(s, ms, me - 1)
      local v
      if tr == "table" then v = repl[(...)] else v = repl(...) end
      if not v then v = whole
      elseif type(v) ~= "string" and type(v) ~= "number" then error("invalid replacement value (a " .. type(v) .. ")", 3)
      end
      out[#out + 1] = v
      count = count + 1
      src, last = me, me
      return true
    end
    while count < max and src <= #s + 1 do
      if not add(str_scan(s, p, src, last, anchored)) then break end
      if anchored then break end
    end
    out[#out + 1] = sub(s, src)
    return concat(out), count
  end

  string.rep = function(s, n, sep)
    -- an empty result is made at once: Lua's own loop would still count to n
    local k = tointeger(n)
    if k == nil and mtype(n) == "float" then error("bad argument #2 to 'string.rep' (number has no integer representation)", 2) end
    if k and k > 0 and (type(s) == "string" or type(s) == "number") and #tostring_(s) == 0 and (sep == nil or #tostring_(sep) == 0) then return "" end
    return rawrep(s, n, sep)
  end

  -- without a comparator Lua's sort compares in C (long equal strings compare for ages): a Lua
  -- comparator puts instructions between the comparisons
  local rawsort = table.sort
  local function less(a, b) return a < b end
  table.sort = function(t, f) return rawsort(t, f or less) end

  local PIECE = 1 << 16
  table.move = function(a1, f, e, t, a2)
    local fi, ei, ti = tointeger(f), tointeger(e), tointeger(t)
    if a2 == nil then a2 = a1 end
    if not (fi and ei and ti) or ei - fi < PIECE then return rawmove(a1, f, e, t, a2) end
    if ti > ei or ti <= fi or a1 ~= a2 then
      for lo = fi, ei, PIECE do rawmove(a1, lo, math.min(lo + PIECE - 1, ei), ti + (lo - fi), a2) end
    else
      -- overlapping, towards higher indices: from the end, as Lua does
      for hi = ei, fi, -PIECE do
        local lo = math.max(hi - PIECE + 1, fi)
        rawmove(a1, lo, hi, ti + (lo - fi), a2)
      end
    end
    return a2
  end
end

-- class and namespace tables are shared by every script: their fields are written only through
-- their metamethods (static setters), never raw
local getmetatable_ = getmetatable
local read_only = { class = true, namespace = true }
_G.rawset = function(t, k, v)
  if read_only[getmetatable_(t)] then error("class and namespace tables are read-only", 2) end
  return rawset(t, k, v)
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
H.threads = threads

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
