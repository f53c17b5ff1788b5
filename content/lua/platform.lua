-- The native services: analytics reports of levels, and ads with their answers.
require 'gameEvents'

platform = {}

function platform:init()
  -- the ads bridge calls this table's listenCallBack with every report
  CS.CMopubSDK.InitSDK({ this = self })
  -- the answers come to that node, so it must outlive the scenes
  CS.Engine.Node.FindByName('~CMopubSDK'):MarkSurviveSceneLoad()
end

function platform:levelStart(name)
  CS.CUMengSDK.StartLevel(name)
end

function platform:levelEnd(name)
  CS.CUMengSDK.FinishLevel(name)
end

function platform:showAd(placement)
  CS.CMopubSDK.ShowAd(placement)
end

-- reports read "kind|placement": shown, rewarded, closed or failed
function platform:listenCallBack(param)
  local kind, placement = string.match(param, '^([^|]*)|(.*)$')
  print('ad ' .. tostring(kind) .. ' for ' .. tostring(placement))
  gameEvents.send(gameEvents.AD_RESULT, kind or param, placement or '')
end

return platform
