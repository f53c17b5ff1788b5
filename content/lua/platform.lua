-- The native services: analytics reports of levels, and ads with their answers.
local gameEvents = require 'gameEvents'

local platform = {}

function platform:init()
  -- the ads bridge calls this table's listenCallBack with every report
  CS.CMopubSDK.InitSDK({ this = self })
  -- the answers come to that node, so it must outlive the scenes
  CS.Engine.Node.FindByName('~CMopubSDK'):MarkSurviveSceneLoad()
end

-- a report the analytics service cannot take is logged; the game goes on without it
local function report(what, fn, arg)
  local ok, err = pcall(fn, arg)
  if not ok then CS.Engine.Log.Warning('analytics report ' .. what .. ' ' .. tostring(arg) .. ' not sent: ' .. tostring(err)) end
end

function platform:levelStart(name)
  report('StartLevel', CS.CUMengSDK.StartLevel, name)
end

function platform:levelEnd(name)
  report('FinishLevel', CS.CUMengSDK.FinishLevel, name)
end

-- true when the ads layer took the request; without it there is no ad to wait for
function platform:showAd(placement)
  local ok, err = pcall(CS.CMopubSDK.ShowAd, placement)
  if not ok then CS.Engine.Log.Warning('ad ' .. placement .. ' not shown: ' .. tostring(err)) end
  return ok
end

-- reports read "kind|placement": shown, rewarded, closed or failed
function platform:listenCallBack(param)
  local kind, placement = string.match(param, '^([^|]*)|(.*)$')
  print('ad ' .. tostring(kind) .. ' for ' .. tostring(placement))
  gameEvents.send(gameEvents.AD_RESULT, kind or param, placement or '')
end

return platform
