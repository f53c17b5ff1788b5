-- The main menu: title, a looping list of the game's scenes, enter, music, settings and quit
-- buttons; it grows in with its enter animation and shrinks away with its exit animation before a
-- scene starts.
local configMgr = require 'configMgr'
local uiPool = require 'uiPool'
local gameEvents = require 'gameEvents'
local settings = require 'settings'

local menu = { bundle = 'ui_menu', node = nil, selected = 1, tiles = {}, tileNodes = {}, leaving = false, list = nil }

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
    go:GetComponent(CUIButton):AddClick(function() menu:scrollToTile(go) end, false)
  end
  menu.tiles[id] = index
  menu.tileNodes[id] = go
  uiPool.part(go, 'tile/txt_name', CUIText).Value = configMgr:text(configMgr.scenes[index].name)
  menu:paintTile(go, index)
end

function menu.listView:onItemHide(item)
  menu.tileNodes[item.go.InstanceId] = nil
end

local tileColour = CS.Engine.Color(0.1, 0.3, 0.45, 1)
local selectedColour = CS.Engine.Color(0.2, 0.55, 0.7, 1)

function menu:paintTile(go, index)
  uiPool.part(go, 'tile', CS.Engine.Image).Color = index == self.selected and selectedColour or tileColour
end

function menu.listView:onItemRefresh(_item) end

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
  self.musicLabel = uiPool.part(node, 'content/btn_music/txt', CUIText)
  self:showMusic()
  uiPool.part(node, 'content/btn_settings', CUIButton):AddClick(function()
    settings:open(function() self:showMusic() end)
  end, false)
  -- sceneFlow requires the menu, so the menu requires it where it is used
  uiPool.part(node, 'content/btn_quit', CUIButton):AddClick(function() require('sceneFlow'):quit() end, false)

  self:showList(uiPool.part(node, 'content/list_scenes', CUIList))

  local anim = node:GetComponent(CCombinationAnimation)
  anim:SetLuaTable({ this = self })
  anim:ExecuteAnimation(true)
  tween:ScaleXYZLoop(self.title, Vector3(1.06, 1.06, 1), Ease.InOutSine, 1.2, -1, nil, LoopType.Yoyo)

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
  self.musicLabel = nil
  self.list = nil
  settings:close()
  uiPool.release(self.bundle)
end

-- the description line fades in whole: it reads as text from its first frame and wraps once
function menu:say(text)
  tween:TransDoKill(self.detail, false)
  local line = self.detail:GetComponent(CUIText)
  line.Value = text
  local c = line.Color
  line.Color = CS.Engine.Color(c.r, c.g, c.b, 0)
  tween:Fade(self.detail, 1, 0.35)
end

function menu:select(index)
  local count = #configMgr.scenes
  self.selected = ((index - 1) % count) + 1
  local scene = configMgr.scenes[self.selected]
  for id, go in pairs(self.tileNodes) do self:paintTile(go, self.tiles[id]) end
  self:say(configMgr:text(scene.name) .. ': ' .. configMgr:text(scene.detail))
end

-- The scene list. The tile whose centre is on the view's centre is the selected one: after a drag,
-- the list's own snap, an arrow key or a click on a tile. Positions are the list's: tile i of the
-- content sits at x = width/2 + i * pitch, and the content's x is the view's offset into it.
function menu:showList(list)
  local view = uiPool.part(list.Node, 'scv_view', CS.Engine.RectTransform)
  local item = uiPool.part(list.Node, 'scv_view/pfb_item', CS.Engine.RectTransform)
  local count = #configMgr.scenes
  local l = {
    widget = list,
    content = uiPool.part(list.Node, 'scv_view/scv_content'),
    viewWidth = view.SizeDelta.x,
    width = item.SizeDelta.x,
    pitch = item.SizeDelta.x + list.spacing.x,
    moving = false,
  }
  -- every position the view can show needs its own data index, so the scenes repeat round the loop
  -- as often as it takes to fill the view
  local positions = math.ceil(l.viewWidth / l.pitch) + 1
  l.entries = count * math.ceil(positions / count)
  self.list = l
  list:Init(l.entries, self.listView)
  -- the middle of the list's three copies holds the positions the loop never jumps away from
  local start = l.entries + self.selected - 1
  self:placeList(-(l.width / 2 + start * l.pitch))
  self:select(self.selected)
end

function menu:listX()
  return self.list.content.LocalPosition.x
end

function menu:placeList(x)
  local p = self.list.content.LocalPosition
  self.list.content.LocalPosition = Vector3(x, p.y, p.z)
  self.list.lastX = x
end

-- the position whose tile is nearest the view's centre
function menu:centredPosition()
  local l = self.list
  return math.floor((-self:listX() - l.width / 2) / l.pitch + 0.5)
end

-- glides the content until position i is centred; a target outside the middle copy is moved one
-- copy over first, which shows the same tiles, so the loop's own jump never cuts the glide short
function menu:scrollTo(i)
  local l = self.list
  local copy = l.entries
  local shift = 0
  if i < copy then shift = copy elseif i > 2 * copy - 1 then shift = -copy end
  if shift ~= 0 then
    i = i + shift
    self:placeList(self:listX() - shift * l.pitch)
  end
  tween:TransDoKill(l.content, false)
  l.moving = true
  local p = l.content.LocalPosition
  tween:LocalMove(l.content, Vector3(-(l.width / 2 + i * l.pitch), p.y, p.z), Ease.OutCubic, 0.25,
    function() l.moving = false end)
end

function menu:scrollToTile(go)
  if self.list == nil then return end
  local l = self.list
  click()
  self:scrollTo(math.floor((go.LocalPosition.x - l.width / 2) / l.pitch + 0.5))
end

-- the list is at rest or gliding under our own tween: a key may move it
function menu:listSettled()
  local x = self:listX()
  local settled = self.list.moving or x == self.list.lastX
  self.list.lastX = x
  return settled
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

-- keys: left and right scroll to the next scene, return enters it; with the settings open, Escape
-- closes them and the menu waits
function menu:update()
  if self.node == nil or self.leaving or self.list == nil then return end
  local Input, KeyCode = CS.Engine.Input, CS.Engine.KeyCode
  if settings:isOpen() then
    if Input.GetKeyDown(KeyCode.Escape) then settings:close() end
    return
  end
  if Input.GetMouseButtonDown(0) and self.list.moving then
    -- a press takes the list over from a glide
    tween:TransDoKill(self.list.content, false)
    self.list.moving = false
  end
  local settled = self:listSettled()
  if settled and Input.GetKeyDown(KeyCode.RightArrow) then click(); self:scrollTo(self:centredPosition() + 1) end
  if settled and Input.GetKeyDown(KeyCode.LeftArrow) then click(); self:scrollTo(self:centredPosition() - 1) end
  local centred = self:centredPosition() % #configMgr.scenes + 1
  if centred ~= self.selected then self:select(centred) end
  if Input.GetKeyDown(KeyCode.Return) then self:enter() end
end

-- the scene could not start: the panel grows back in and takes input again
function menu:back()
  if self.node == nil then return end
  self.leaving = false
  self.node:GetComponent(CCombinationAnimation):ExecuteAnimation(true)
end

-- the switch is the player's setting: it holds in every scene and the next time the game starts
function menu:toggleMusic()
  click()
  settings:setMusicOn(not settings.musicOn)
  self:showMusic()
  self:say(configMgr:text(settings.musicOn and 1007 or 1008))
end

function menu:showMusic()
  if self.musicLabel ~= nil then self.musicLabel.Value = configMgr:text(settings.musicOn and 1006 or 1009) end
end

return menu
