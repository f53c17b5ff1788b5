-- Drawn over a running scene: its name, back to the menu, and the pause screen.
require 'uiPool'
require 'gameEvents'

hud = { bundle = 'ui_hud', node = nil, pause = nil }

local CUIButton, CUIText = CS.CUIButton, CS.CUIText
local scenes = CS.Engine.SceneRegistry.Current

-- the HUD's panels belong to the boot scene, beside the managers: the game scene under them may
-- be unloaded or opened again (a saved scene under --watch) and the HUD stays
local function take(template)
  local active = scenes.ActiveSceneName
  scenes.ActiveSceneName = sceneFlow.bootScene
  local ok, node = pcall(uiPool.take, hud.bundle, template, 1)
  scenes.ActiveSceneName = active
  if not ok then error(node, 0) end
  return node
end

function hud:init()
  gameEvents.on(gameEvents.SCENE_READY, function(index) self:show(configMgr.scenes[index]) end)
end

function hud:show(scene)
  self.scene = scene.scene
  local node = take('HudPanel')
  self.node = node
  uiPool.part(node, 'txt_scene', CUIText).Value = configMgr:text(scene.name)
  self.info = uiPool.part(node, 'txt_info', CUIText)
  self.info.Value = configMgr:text(scene.detail)
  uiPool.part(node, 'txt_help', CUIText).Value = scene.help and configMgr:text(scene.help) or ''
  self.status = uiPool.part(node, 'txt_status', CUIText)
  self.status.Value = ''
  self.statusText = ''
  uiPool.part(node, 'btn_back', CUIButton):AddClick(function()
    CS.CAudioMgr.Instance:PlaySound('click', false, false)
    gameEvents.send(gameEvents.BACK_TO_MENU)
  end, false)
  uiPool.part(node, 'btn_pause', CUIButton):AddClick(function() self:setPaused(true) end, false)
end

-- a scene script's status line; the text only crosses to the host when it changed
function hud:setStatus(text)
  if self.node == nil or text == self.statusText then return end
  self.statusText = text
  self.status.Value = text
end

function hud:setPaused(paused)
  if paused == (self.pause ~= nil) then return end
  CS.CAudioMgr.Instance:PlaySound('click', false, false)
  if paused then
    self.pause = take('PausePanel')
    uiPool.part(self.pause, 'btn_resume', CUIButton):AddClick(function() self:setPaused(false) end, false)
    -- the scene stops ticking (its input, gameplay and coroutines); the time scale holds physics,
    -- animation and tweens; the HUD, in the boot scene, runs on
    scenes:SetPaused(self.scene, true)
    CS.Engine.Time.TimeScale = 0
    CS.CAudioMgr.Instance:PauseMusic()
  else
    uiPool.give(self.bundle, 'PausePanel', self.pause)
    self.pause = nil
    scenes:SetPaused(self.scene, false)
    CS.Engine.Time.TimeScale = 1
    CS.CAudioMgr.Instance:ResumeMusic()
  end
  gameEvents.send(gameEvents.PAUSE, paused)
end

function hud:hide()
  if self.node == nil then return end
  self:setPaused(false)
  uiPool.give(self.bundle, 'HudPanel', self.node)
  self.node = nil
  self.status = nil
  uiPool.release(self.bundle)
end

return hud
