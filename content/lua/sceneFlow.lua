-- Which screen is up: the menu, or a scene of the game with the HUD over it.
local configMgr = require 'configMgr'
local gameEvents = require 'gameEvents'
local menu = require 'menu'
local hud = require 'hud'
local platform = require 'platform'
local settings = require 'settings'

-- an ad is offered on leaving a scene that has one only after a real stay, and a few times a session
local sceneFlow = { current = nil, pending = nil, adsShown = 0, adsPerSession = 2, adAfterSeconds = 30, bonus = 0, bonusPerAd = 20 }

local scenes = CS.Engine.SceneRegistry.Current

-- the menu is drawn over its own camera; game scenes come with theirs and load beside the boot
-- scene (whose boot node ticks the action manager), so leaving one unloads just that scene
local function menuCamera(on)
  if sceneFlow.camera == nil then
    local camera = CS.Engine.Node('MenuCamera'):AddComponent(CS.Engine.Camera)
    camera.BackgroundColor = CS.Engine.Color(0.02, 0.08, 0.16, 1)
    sceneFlow.camera = camera.Node
  end
  sceneFlow.camera:SetActive(on)
end

-- screens change between frames, not inside the click that asked for it
function sceneFlow:init()
  gameEvents.on(gameEvents.ENTER_SCENE, function(index) self.pending = function() self:enter(index) end end)
  gameEvents.on(gameEvents.BACK_TO_MENU, function() self.pending = function() self:leave() end end)
  gameEvents.on(gameEvents.RESTART_SCENE, function() self.pending = function() self:restart() end end)
  gameEvents.on(gameEvents.AD_RESULT, function(kind) self:onAd(kind) end)
  gameEvents.on(gameEvents.PAUSE, function(paused) self:onPause(paused) end)
  settings:load()
  hud:init()
  platform:init()
  self.bootScene = scenes.ActiveSceneName
  menuCamera(true)
  -- a game scene opened before the framework started (its scene script boots it) runs at once
  self:adoptOpened(true)
  if self.current == nil then menu:show() end
end

function sceneFlow:update()
  if self.current == nil then self:adoptOpened() end
  settings:update()
  menu:update()
  if not self.waitingForAd then hud:update(CS.Engine.Time.UnscaledDeltaTime) end
  local pending = self.pending
  if pending ~= nil then
    self.pending = nil
    pending()
  end
end

-- a game scene opened beside the boot scene by someone else (the client's --scene) is run as if
-- entered from the menu
function sceneFlow:adoptOpened(atBoot)
  local active = scenes.ActiveSceneName
  if active == self.bootScene and not atBoot then return end
  for index, scene in ipairs(configMgr.scenes) do
    if scene.scene == active then
      menu:hide()
      menuCamera(false)
      self.loaded = active
      self.current = scene
      self.enteredAt = CS.Engine.Time.UnscaledTotalTime
      platform:levelStart(scene.scene)
      gameEvents.send(gameEvents.SCENE_READY, index)
      return
    end
  end
end

-- a scene file that cannot be read leaves the player at the menu, with the reason in the log
function sceneFlow:enter(index)
  local scene = configMgr.scenes[index]
  local ok, data = pcall(CS.CSceneList.Load, scene.scene)
  if not ok then
    CS.Engine.Log.Error('scene ' .. scene.scene .. ' cannot be entered: ' .. tostring(data))
    menu:back()
    return
  end
  menu:hide()
  print('scene ' .. scene.scene .. ' starts')
  CS.CAudioMgr.Instance:PlaySound('splash', false, false)
  menuCamera(false)
  scenes:LoadAdditive(data)
  self.loaded = data.Name
  self.current = scene
  self.currentIndex = index
  self.enteredAt = CS.Engine.Time.UnscaledTotalTime
  platform:levelStart(scene.scene)
  gameEvents.send(gameEvents.SCENE_READY, index)
end

-- the same scene from its start, without the menu in between
function sceneFlow:restart()
  local scene = self.current
  if scene == nil or self.waitingForAd then return end
  platform:levelEnd(scene.scene)
  CS.CSceneScript.StopScene(self.loaded)
  hud:hide()
  self.current = nil
  scenes:Unload(self.loaded)
  self.loaded = nil
  for index, s in ipairs(configMgr.scenes) do
    if s == scene then self:enter(index) return end
  end
end

-- an ad after a stay long enough, while the session's few are not used up
function sceneFlow:offersAd(scene)
  return scene.ad ~= nil and self.adsShown < self.adsPerSession
    and CS.Engine.Time.UnscaledTotalTime - (self.enteredAt or 0) >= self.adAfterSeconds
end

-- a bonus an ad earned, handed to the next scene that scores (once)
function sceneFlow:takeBonus()
  local bonus = self.bonus
  self.bonus = 0
  return bonus
end

-- a scene that offers an ad on leaving goes back to the menu once the ad has ended
function sceneFlow:leave()
  local scene = self.current
  -- back pressed again while the ad runs: the scene has already been left
  if scene == nil or self.waitingForAd then return end
  print('scene ' .. scene.scene .. ' ends')
  platform:levelEnd(scene.scene)
  -- the scene's script stops while the scene is whole; it ticks no more (an ad may still run over it)
  CS.CSceneScript.StopScene(self.loaded)
  if self:offersAd(scene) and platform:showAd(scene.ad) then
    self.adsShown = self.adsShown + 1
    self.waitingForAd = true
  else
    self:backToMenu()
  end
end

-- the pause screen lies over a blurred game: the scene camera's blur, added where it has none
function sceneFlow:onPause(paused)
  print(paused and 'game paused' or 'game resumed')
  local camera = CS.Engine.Camera.Main
  if camera == nil then return end
  local blur = camera.Node:GetComponent(CS.GaussianBlur)
  if blur == nil then
    if not paused then return end
    blur = camera.Node:AddComponent(CS.GaussianBlur)
  end
  if blur.shader == nil then blur.shader = CS.Engine.ShaderAsset('Shoal/GaussianBlur') end
  blur.Enabled = paused
end

-- the ad's reward is the bonus it promised, there the moment the ad has run to its end
function sceneFlow:onAd(kind)
  if kind == 'rewarded' then self.bonus = self.bonus + self.bonusPerAd end
  if self.waitingForAd and kind ~= 'shown' then
    self.waitingForAd = false
    self.pending = function()
      self:backToMenu()
      if kind == 'rewarded' then menu:say(string.format(configMgr:text(4002), self.bonus)) end
    end
  end
end

-- the client ends after this frame; the settings are stored already
function sceneFlow:quit()
  print('the player quits')
  CS.Engine.Application.Quit()
end

function sceneFlow:backToMenu()
  if self.current == nil then return end
  hud:hide()
  self.current = nil
  scenes:Unload(self.loaded)
  self.loaded = nil
  menuCamera(true)
  menu:show()
end

return sceneFlow
