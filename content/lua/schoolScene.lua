-- The school scene: tunes the school, clones the fish template into it, moves the anchor with
-- the keys, sends the predator round and puts eaten food somewhere else.
local configMgr = require 'configMgr'
local hud = require 'hud'
local Input = CS.Engine.Input
local KeyCode = CS.Engine.KeyCode
local Vector3 = CS.Engine.Vector3

-- A school larger than the game's settles at the same density: it spawns over a volume as many
-- times larger, the predator circles as much wider, and the anchor pulls as much weaker squared
-- (the pull grows with the distance and the fish pass it on inward, so the squeeze at the centre
-- goes with the pull times the width squared). The count can be set from the settings
-- (`--set schoolScene.fishCount=10000`).
local gameSchool = 240

local schoolScene = {
  fishCount = gameSchool,
  anchorSpeed = 6,
  predatorRadius = 8,
  predatorSpeed = 0.35,
  eatDistance = 0.6,
  spawnRadius = 7,
  poolName = 'school.fish',
  -- the aim told as the scene starts; the school goes on feeding after it
  foodGoal = 20,
}

-- Every steering velocity is divided by seven times the speed limit before the clamp, so the
-- weights are a good deal larger than the speeds they give. Spacing is kept by the push from the
-- nearest neighbour alone, so it must outweigh the pulls toward the neighbours' centre and the
-- anchor (else the school collapses into a ball); the predator circles close enough to the
-- anchor to cut into the school.
local function tune(q, anchor, scale)
  q.fishGroupObj = anchor
  q.foodTag = 'Food'
  q.enemyTag = 'Enemy'
  q.findFriendDis = 2
  q.keepFriendDis = 0.9
  q.keepFriendDisWeight = 60
  q.keepFriendSpeedWeight = 6
  q.toFriendsCenterWeight = 2
  q.keepCreaterWeight = 8 / (scale * scale)
  q.predationDis = 6
  q.predationWeight = 20
  q.escapeDis = 7
  q.escapeWeight = 60
  q.randWeight = 3
  q.maxSpeed = 2
  q.maxTurnSpeed = 3
  q.maxAcceleration = 8
  q.minCD = 0.5
  q.maxCD = 2
end

local function around(centre, radius)
  return centre + Vector3((math.random() * 2 - 1) * radius, (math.random() * 2 - 1) * radius * 0.4, (math.random() * 2 - 1) * radius)
end

function schoolScene:start(root)
  -- the sounds of bites, the dive and kills load now, not at the first one in play
  CS.CPlayFeedback.Prepare()
  self.root = root
  self.anchor = root:Find('Anchor')
  self.predator = root:Find('Predator')
  self.blur = root:Find('Main Camera'):GetComponent(CS.GaussianBlur)
  self.blur.shader = CS.Engine.ShaderAsset('Shoal/GaussianBlur')
  self.blur.BlurRadius = 1.5
  self.food = {}
  local items = root:Find('FoodItems')
  for i = 0, items.ChildCount - 1 do self.food[#self.food + 1] = items:GetChild(i) end
  self.eaten = 0
  self.goalMet = false
  self.time = 0

  self.scale = math.max(1, self.fishCount / gameSchool) ^ (1 / 3)
  local q = CS.YuQun.GetInstant()
  tune(q, self.anchor, self.scale)
  -- the school outlives scenes: members left by a school that was never stopped would keep their places
  for id = 1, self.fishCount do q:RemoveFish(id) end
  local template = root:Find('FishTemplate')
  local fishes = root:Find('Fishes')
  -- the fish are clones from a scene object pool, given back when the scene is left
  local pools = CS.CSceneObjectPoolMgr.Instance
  -- a pool left by a school that was never stopped holds clones of an old template
  if pools:CheckIsExistPool(self.poolName) then pools:ClearSceneObjectPool(self.poolName) end
  pools:CreateSceneObjectPool(template, self.poolName, self.fishCount, 0)
  self.clones = {}
  for id = 1, self.fishCount do
    local fish = pools:Allocate(self.poolName)
    fish:SetParent(fishes, false)
    self.clones[id] = fish
    fish.Name = 'fish' .. id
    fish.Position = around(self.anchor.Position, self.spawnRadius * self.scale)
    fish:SetActive(true)
    local yu = fish:GetComponent(CS.Yu)
    yu.cd = 0.5 + math.random() * 1.5
    yu.t = math.random()
    q:AddFish(fish, id)
  end
  self.fish = fishes
end

function schoolScene:moveAnchor(dt)
  local x, y, z = 0, 0, 0
  if Input.GetKey(KeyCode.LeftArrow) or Input.GetKey(KeyCode.A) then x = x - 1 end
  if Input.GetKey(KeyCode.RightArrow) or Input.GetKey(KeyCode.D) then x = x + 1 end
  if Input.GetKey(KeyCode.UpArrow) or Input.GetKey(KeyCode.W) then z = z + 1 end
  if Input.GetKey(KeyCode.DownArrow) or Input.GetKey(KeyCode.S) then z = z - 1 end
  if Input.GetKey(KeyCode.E) then y = y + 1 end
  if Input.GetKey(KeyCode.Q) then y = y - 1 end
  if x ~= 0 or y ~= 0 or z ~= 0 then
    self.anchor.Position = self.anchor.Position + Vector3(x, y, z) * (self.anchorSpeed * dt)
  end
end

-- A fish that reaches a piece of food eats it; the food turns up elsewhere near the anchor.
-- The school is asked natively: reading every fish's position here would cost more than the school.
function schoolScene:feed()
  local q = CS.YuQun.GetInstant()
  for _, item in ipairs(self.food) do
    if q:HasFishWithin(item.Position, self.eatDistance) then
      self.eaten = self.eaten + 1
      CS.CPlayFeedback.Splash(item.Position)
      item.Position = around(self.anchor.Position, 9)
    end
  end
end

function schoolScene:onUpdate(dt)
  self.time = self.time + dt
  self:moveAnchor(dt)
  local a = self.time * self.predatorSpeed
  local c = self.anchor.Position
  local r = self.predatorRadius * self.scale
  self.predator.Position = Vector3(c.x + math.cos(a) * r, c.y, c.z + math.sin(a) * r)
  self.predator.Forward = Vector3(-math.sin(a), 0, math.cos(a))
  self:feed()
  if Input.GetKeyDown(KeyCode.B) then self.blur.Enabled = not self.blur.Enabled end
  if Input.GetKeyDown(KeyCode.R) then
    for _, item in ipairs(self.food) do item.Position = around(self.anchor.Position, 9) end
  end
  if self.eaten >= self.foodGoal and not self.goalMet then
    self.goalMet = true
    hud:note(configMgr:text(3205) .. ': ' .. string.format(configMgr:text(3206), self.eaten, math.floor(self.time)))
  end
  hud:setStatus(string.format(configMgr:text(3002), self.eaten, self.foodGoal, self.fish.ChildCount,
    self.blur.Enabled and configMgr:text(3003) or ''))
end

-- leaving: the fish leave the school and go back to their pool, which is then cleared
function schoolScene:stop()
  local q = CS.YuQun.GetInstant()
  local pools = CS.CSceneObjectPoolMgr.Instance
  for id, fish in ipairs(self.clones) do
    q:RemoveFish(id)
    pools:Recycle(self.poolName, fish)
  end
  self.clones = {}
  pools:ClearSceneObjectPool(self.poolName)
end

return schoolScene
