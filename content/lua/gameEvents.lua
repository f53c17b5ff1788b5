-- Event keys the scripts broadcast to each other through CEventMgr.
local gameEvents = {
  ENTER_SCENE = 101,   -- { scene index }
  SCENE_READY = 102,   -- { scene index }
  BACK_TO_MENU = 103,  -- {}
  PAUSE = 105,         -- { true when paused }
  AD_RESULT = 106,     -- { kind, placement }
  RESTART_SCENE = 107, -- {}
}

local mgr = CS.CEventMgr.Instance

-- fn receives the values broadcast, as a Lua list
function gameEvents.on(key, fn)
  return mgr:RegisterEvent(key, function(args)
    local values = {}
    if args ~= nil then
      for i = 0, #args - 1 do values[#values + 1] = args[i] end
    end
    fn(table.unpack(values))
  end, nil)
end

function gameEvents.off(id)
  mgr:RemoveByUniqueId(id)
end

function gameEvents.send(key, ...)
  mgr:BroadcastEvent(key, false, { ... })
end

return gameEvents
