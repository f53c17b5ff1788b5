-- The main menu: title, a looping list of the game's scenes, enter and music buttons; it grows in
-- with its enter animation and shrinks away with its exit animation before a scene starts.
require 'uiPool'
require 'gameEvents'

menu = { bundle = 'ui_menu', node = nil, selected = 1, tiles = {}, tileNodes = {}, leaving = false }

local CUIButton, CUIText, CUIList = CS.CUIButton, CS.CUIText, CS.CUIList
local CCombinationAnimation = CS.Framework.AnimationKit.CCombinationAnimation
local Ease, LoopType, Vector3 = CS.Engine.Ease, CS.Engine.LoopType, CS.Engine.Vector3
local tween = CS.CTweenHelper.Instance

-- every pick, press and toggle of the menu answers with the click
local function click() CS.CAudioMgr.Instance:PlaySound('click', false, false) end

-- the list's listener: tiles come into view with a position index, the data repeats round the loop
menu.listView = { this = nil }
menu.listView.this = menu.listView

function menu.listView:onItemShow(item)
  local count = #configMgr.scenes
  local index = item.index % count + 1
  local go = item.go
  local id = go.InstanceId
  if menu.tiles[id] == nil then
    -- a tile node is wired once: the pool of the list hands the same nodes out again
    go:GetComponent(CUIButton):AddClick(function() click(); menu:select(menu.tiles[id]) end, false)
  end
  menu.tiles[id] = index
  menu.tileNodes[id] = go
  uiPool.part(go, 'txt_name', CUIText).Value = configMgr:text(configMgr.scenes[index].name)
  menu:paintTile(go, index)
end

function menu.listView:onItemHide(item)
  menu.tileNodes[item.go.InstanceId] = nil
end

local tileColour = CS.Engine.Color(0.1, 0.3, 0.45, 1)
local selectedColour = CS.Engine.Color(0.2, 0.55, 0.7, 1)

function menu:paintTile(go, index)
  go:GetComponent(CS.Engine.Image).Color = index == self.selected and selectedColour or tileColour
end

function menu.listView:onItemRefresh(item) end

function menu:show()
  if self.node ~= nil then return end
  local node = uiPool.take(self.bundle, 'MenuPanel', 1)
  self.node = node
  self.leaving = false
  self.tiles = {}
  self.tileNodes = {}
  self.title = uiPool.part(node, 'content/txt_title')
  self.detail = uiPool.part(node, 'content/txt_detail')

  local enter = uiPool.part(node, 'content/btn_enter', CUIButton)
  enter:AddClick(function() self:enter() end, false)
  enter:AddLongPress(function() self:showDetail() end, false)
  local music = uiPool.part(node, 'content/btn_music', CUIButton)
  music:AddClick(function() self:toggleMusic() end, false)
  music:AddDoubleClick(function() self:restartMusic() end, false)

  uiPool.part(node, 'content/list_scenes', CUIList):Init(#configMgr.scenes, self.listView)

  local anim = node:GetComponent(CCombinationAnimation)
  anim:SetLuaTable({ this = self })
  anim:ExecuteAnimation(true)
  tween:ScaleXYZLoop(self.title, Vector3(1.06, 1.06, 1), Ease.InOutSine, 1.2, -1, nil, LoopType.Yoyo)

  self:select(self.selected)
  CS.CAudioMgr.Instance:PlayMusic('main', true)
end

-- the combination animation's reports
function menu:enterCall()
  print('menu shown')
end

function menu:exitCall()
  gameEvents.send(gameEvents.ENTER_SCENE, self.selected)
end

function menu:hide()
  if self.node == nil then return end
  tween:TransDoKill(self.title, false)
  tween:TransDoKill(self.detail, false)
  uiPool.give(self.bundle, 'MenuPanel', self.node)
  self.node = nil
  self.title = nil
  self.detail = nil
  uiPool.release(self.bundle)
end

function menu:say(text)
  tween:TransDoKill(self.detail, false)
  tween:Text(self.detail, text, 0.5)
end

function menu:select(index)
  local count = #configMgr.scenes
  self.selected = ((index - 1) % count) + 1
  local scene = configMgr.scenes[self.selected]
  for id, go in pairs(self.tileNodes) do self:paintTile(go, self.tiles[id]) end
  self:say(configMgr:text(scene.name) .. ': ' .. configMgr:text(scene.detail))
end

function menu:showDetail()
  click()
  self:say(configMgr:text(configMgr.scenes[self.selected].detail))
end

function menu:enter()
  if self.leaving then return end
  self.leaving = true
  click()
  self.node:GetComponent(CCombinationAnimation):ExecuteAnimation(false)
end

-- keys: left and right pick the scene, return enters it
function menu:update()
  if self.node == nil or self.leaving then return end
  local Input, KeyCode = CS.Engine.Input, CS.Engine.KeyCode
  if Input.GetKeyDown(KeyCode.RightArrow) then click(); self:select(self.selected + 1) end
  if Input.GetKeyDown(KeyCode.LeftArrow) then click(); self:select(self.selected - 1) end
  if Input.GetKeyDown(KeyCode.Return) then self:enter() end
end

-- the scene could not start: the panel grows back in and takes input again
function menu:back()
  if self.node == nil then return end
  self.leaving = false
  self.node:GetComponent(CCombinationAnimation):ExecuteAnimation(true)
end

function menu:toggleMusic()
  click()
  local audio = CS.CAudioMgr.Instance
  audio.musicSwitch = not audio.musicSwitch
  self:say(configMgr:text(audio.musicSwitch and 1007 or 1008))
end

function menu:restartMusic()
  local audio = CS.CAudioMgr.Instance
  audio:StopMusic()
  audio:PlayMusic('main', true)
end

return menu
