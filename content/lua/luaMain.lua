-- The game's main table, a global the host finds by name: it requires this module, calls init once, then ticks it.
local configMgr = require 'configMgr'
local sceneFlow = require 'sceneFlow'

luaMain = {
  frame = 0,
  fixedFrames = 0,
  coroutines = {},
}

function luaMain:init()
  print('luaMain.init: ' .. configMgr:getLanguage(1001))
  sceneFlow:init()
end

function luaMain:onUpdate()
  self.frame = self.frame + 1
  sceneFlow:update()
  if self.frame == 1 then
    print('luaMain.onUpdate: first frame, ' .. configMgr:getLanguage(1002))
  end
end

-- Routines started with luaMain:startRoutine(fn) resume once per frame after onUpdate.
function luaMain:startRoutine(fn)
  local co = coroutine.create(fn)
  self.coroutines[#self.coroutines + 1] = co
  return co
end

function luaMain:onCoUpdate()
  local list = self.coroutines
  local i = 1
  while i <= #list do
    local co = list[i]
    local ok, err = coroutine.resume(co)
    if not ok then
      table.remove(list, i)
      error(err, 0)
    elseif coroutine.status(co) == 'dead' then
      table.remove(list, i)
    else
      i = i + 1
    end
  end
end

function luaMain:onFixedUpdate()
  self.fixedFrames = self.fixedFrames + 1
end

function luaMain:onLateUpdate()
end

return luaMain
