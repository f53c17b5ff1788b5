-- The main menu: title, the scenes of the game, enter and music buttons.
require 'uiPool'
require 'gameEvents'

menu = { bundle = 'ui_menu', node = nil, selected = 1 }

local CUIButton, CUIText = CS.CUIButton, CS.CUIText

function menu:show()
  if self.node ~= nil then return end
  local node = uiPool.take(self.bundle, 'MenuPanel', 1)
  self.node = node
  self.detail = uiPool.part(node, 'txt_detail', CUIText)

  local enter = uiPool.part(node, 'btn_enter', CUIButton)
  enter:AddClick(function() self:enter() end, false)
  enter:AddLongPress(function() self:showDetail() end, false)

  local music = uiPool.part(node, 'btn_music', CUIButton)
  music:AddClick(function() self:toggleMusic() end, false)
  music:AddDoubleClick(function() self:restartMusic() end, false)

  self:select(self.selected)
  CS.CAudioMgr.Instance:PlayMusic('main', true)
  gameEvents.send(gameEvents.MENU_SHOWN)
end

function menu:hide()
  if self.node == nil then return end
  uiPool.give(self.bundle, 'MenuPanel', self.node)
  self.node = nil
  self.detail = nil
  uiPool.release(self.bundle)
end

function menu:select(index)
  local count = #configMgr.scenes
  self.selected = ((index - 1) % count) + 1
  local scene = configMgr.scenes[self.selected]
  self.detail.Value = configMgr:text(scene.name) .. ': ' .. configMgr:text(scene.detail)
end

function menu:showDetail()
  CS.CAudioMgr.Instance:PlaySound('click', false, false)
  self.detail.Value = configMgr:text(configMgr.scenes[self.selected].detail)
end

function menu:enter()
  CS.CAudioMgr.Instance:PlaySound('click', false, false)
  gameEvents.send(gameEvents.ENTER_SCENE, self.selected)
end

function menu:toggleMusic()
  local audio = CS.CAudioMgr.Instance
  audio.musicSwitch = not audio.musicSwitch
  self.detail.Value = configMgr:text(audio.musicSwitch and 1007 or 1008)
end

function menu:restartMusic()
  local audio = CS.CAudioMgr.Instance
  audio:StopMusic()
  audio:PlayMusic('main', true)
end

return menu
