-- Which screen is up: the menu, or a scene of the game with the HUD over it.
require 'gameEvents'
require 'menu'
require 'hud'

sceneFlow = { current = nil, pending = nil }

local scenes = CS.Engine.Runtime.Current.Scenes

local function sceneFile(name)
  return CS.CAppConst.AssetBundleRootPath .. 'scenes/' .. name .. '.scene.json'
end

-- an empty scene with a camera for the menu to be drawn over
local function menuScene()
  local data = CS.Engine.SceneData()
  data.Name = 'Menu'
  scenes:Load(data)
  local camera = CS.Engine.Node('MenuCamera'):AddComponent(CS.Engine.Camera)
  camera.BackgroundColor = CS.Engine.Color(0.02, 0.08, 0.16, 1)
end

-- screens change between frames, not inside the click that asked for it
function sceneFlow:init()
  gameEvents.on(gameEvents.ENTER_SCENE, function(index) self.pending = function() self:enter(index) end end)
  gameEvents.on(gameEvents.BACK_TO_MENU, function() self.pending = function() self:backToMenu() end end)
  menuScene()
  menu:show()
end

function sceneFlow:update()
  local pending = self.pending
  if pending ~= nil then
    self.pending = nil
    pending()
  end
end

function sceneFlow:enter(index)
  local scene = configMgr.scenes[index]
  menu:hide()
  print('scene ' .. scene.scene .. ' starts')
  scenes:Load(CS.Engine.SceneData.Load(sceneFile(scene.scene)))
  self.current = scene
  hud:show(scene)
  gameEvents.send(gameEvents.SCENE_READY, index)
end

function sceneFlow:backToMenu()
  if self.current == nil then return end
  print('scene ' .. self.current.scene .. ' ends')
  hud:hide()
  self.current = nil
  menuScene()
  menu:show()
end

return sceneFlow
