-- Drawn over a running scene: its progress line, its aim as it starts, a note when a key cannot act
-- yet, back to the menu, the key help, the pause screen and the result screen. Escape backs out of
-- whatever is on top: settings, key help, the result (to the menu), the pause screen (to the menu:
-- the second Escape confirms), and the running scene (to the pause screen).
local configMgr = require 'configMgr'
local uiPool = require 'uiPool'
local gameEvents = require 'gameEvents'
local settings = require 'settings'

local hud = { bundle = 'ui_hud', node = nil, pause = nil, help = nil, result = nil, aimTime = 9, noteTime = 4 }

local CUIButton, CUIText = CS.CUIButton, CS.CUIText
local Input, KeyCode = CS.Engine.Input, CS.Engine.KeyCode
local scenes = CS.Engine.SceneRegistry.Current

-- the HUD's panels belong to the boot scene, beside the managers: the game scene under them may
-- be unloaded or opened again (a saved scene under --watch) and the HUD stays
-- (sceneFlow requires the HUD, so the HUD requires it where it is used)
local function take(template)
  local active = scenes.ActiveSceneName
  scenes.ActiveSceneName = require('sceneFlow').bootScene
  local ok, node = pcall(uiPool.take, hud.bundle, template, 1)
  scenes.ActiveSceneName = active
  if not ok then error(node, 0) end
  return node
end

local function click() CS.CAudioMgr.Instance:PlaySound('click', false, false) end

-- panels come back from their pools with the buttons of their last showing: wired afresh each time
local function onClick(node, path, fn)
  local button = uiPool.part(node, path, CUIButton)
  button.OnClick:RemoveAllListeners()
  button:AddClick(fn, false)
end

function hud:init()
  gameEvents.on(gameEvents.SCENE_READY, function(index) self:show(configMgr.scenes[index]) end)
end

function hud:show(scene)
  self.scene = scene.scene
  self.info = scene
  local node = take('HudPanel')
  self.node = node
  uiPool.part(node, 'aim/txt_scene', CUIText).Value = configMgr:text(scene.name)
  uiPool.part(node, 'aim/txt_info', CUIText).Value = configMgr:text(scene.aim or scene.detail)
  self.aim = uiPool.part(node, 'aim')
  self.aim:SetActive(true)
  self.aimLeft = self.aimTime
  self.noteNode = uiPool.part(node, 'note')
  self.noteText = uiPool.part(node, 'note/txt', CUIText)
  self.noteNode:SetActive(false)
  self.noteLeft = 0
  self.status = uiPool.part(node, 'txt_status', CUIText)
  self.status.Value = ''
  self.statusText = ''
  onClick(node, 'btn_back', function()
    click()
    self:leave()
  end)
  onClick(node, 'btn_pause', function() self:setPaused(true) end)
  onClick(node, 'btn_help', function() self:setHelp(true) end)
end

-- a scene script's progress line; the text only crosses to the host when it changed
function hud:setStatus(text)
  if self.node == nil or text == self.statusText then return end
  self.statusText = text
  self.status.Value = text
end

-- a short line above the buttons, for a few seconds: why a key did nothing, a bonus that came
function hud:note(text)
  if self.node == nil then return end
  self.noteText.Value = text
  self.noteNode:SetActive(true)
  self.noteLeft = self.noteTime
end

-- the aim gives way to whatever screen comes over the scene
function hud:clearAim()
  if self.aim == nil then return end
  self.aim:SetActive(false)
  self.aimLeft = 0
end

function hud:leave()
  gameEvents.send(gameEvents.BACK_TO_MENU)
end

-- runs every frame from the scene flow, also while the scene is paused
function hud:update(dt)
  if self.node == nil then return end
  if self.aimLeft > 0 then
    self.aimLeft = self.aimLeft - dt
    if self.aimLeft <= 0 then self.aim:SetActive(false) end
  end
  if self.noteLeft > 0 then
    self.noteLeft = self.noteLeft - dt
    if self.noteLeft <= 0 then self.noteNode:SetActive(false) end
  end
  if settings:isOpen() then
    if Input.GetKeyDown(KeyCode.Escape) then settings:close() end
    return
  end
  if Input.GetKeyDown(KeyCode.Escape) then
    if self.help ~= nil then self:setHelp(false)
    elseif self.result ~= nil then click(); self:leave()
    elseif self.pause ~= nil then click(); self:leave()
    else self:setPaused(true) end
    return
  end
  if self.pause == nil and self.result == nil and (Input.GetKeyDown(KeyCode.H) or Input.GetKeyDown(KeyCode.F1)) then
    self:setHelp(self.help == nil)
  end
end

-- the key help: the scene's keys and the game's own, over a veil
function hud:setHelp(open)
  if open == (self.help ~= nil) then return end
  click()
  if open then
    self:clearAim()
    self.help = take('HelpPanel')
    uiPool.part(self.help, 'box/txt_title', CUIText).Value = configMgr:text(1019) .. ': ' .. configMgr:text(self.info.name)
    local keys = self.info.help and configMgr:text(self.info.help) or ''
    uiPool.part(self.help, 'box/txt_keys', CUIText).Value = keys .. '\n\n' .. configMgr:text(1029)
    onClick(self.help, 'box/btn_close', function() self:setHelp(false) end)
  else
    uiPool.give(self.bundle, 'HelpPanel', self.help)
    self.help = nil
  end
end

-- the scene stops ticking (its input, gameplay and coroutines); the time scale holds physics,
-- animation and tweens; the HUD, in the boot scene, runs on
local function hold(scene, held)
  scenes:SetPaused(scene, held)
  CS.Engine.Time.TimeScale = held and 0 or 1
  if held then CS.CAudioMgr.Instance:PauseMusic() else CS.CAudioMgr.Instance:ResumeMusic() end
end

function hud:setPaused(paused)
  if paused == (self.pause ~= nil) then return end
  click()
  if paused then
    self:setHelp(false)
    self:clearAim()
    self.pause = take('PausePanel')
    onClick(self.pause, 'btn_resume', function() self:setPaused(false) end)
    onClick(self.pause, 'btn_settings', function() settings:open() end)
    onClick(self.pause, 'btn_menu', function() click(); self:leave() end)
    onClick(self.pause, 'btn_quit', function() require('sceneFlow'):quit() end)
    hold(self.scene, true)
  else
    settings:close()
    uiPool.give(self.bundle, 'PausePanel', self.pause)
    self.pause = nil
    hold(self.scene, false)
  end
  gameEvents.send(gameEvents.PAUSE, paused)
end

-- a scene with an end: what happened, and the way on (again, or the menu); the scene holds still behind it
function hud:showResult(title, detail)
  if self.node == nil or self.result ~= nil then return end
  self:setHelp(false)
  self:clearAim()
  self.result = take('ResultPanel')
  uiPool.part(self.result, 'box/txt_result', CUIText).Value = title
  uiPool.part(self.result, 'box/txt_detail', CUIText).Value = detail
  onClick(self.result, 'box/btn_restart', function()
    click()
    gameEvents.send(gameEvents.RESTART_SCENE)
  end)
  onClick(self.result, 'box/btn_menu', function() click(); self:leave() end)
  hold(self.scene, true)
end

function hud:hide()
  if self.node == nil then return end
  self:setPaused(false)
  self:setHelp(false)
  if self.result ~= nil then
    uiPool.give(self.bundle, 'ResultPanel', self.result)
    self.result = nil
    hold(self.scene, false)
  end
  uiPool.give(self.bundle, 'HudPanel', self.node)
  self.node = nil
  self.status = nil
  self.aim = nil
  uiPool.release(self.bundle)
end

return hud
