-- The hunt scene: fish units take hunt points on the monsters, swim there, bite (the attack clip's
-- OnAttackEffect), tear off fragments for points, and the monster's death clip (OnDie) pays a bonus.
local configMgr = require 'configMgr'
local hud = require 'hud'
local Input = CS.Engine.Input
local KeyCode = CS.Engine.KeyCode
local Vector3 = CS.Engine.Vector3

local huntScene = {
  unitCount = 8,
  monsterPlaces = { Vector3(-5, 0, 4), Vector3(5, 0, 4) },
  monsterHp = 14,
  respawnDelay = 1.5,
  unitSpeed = 4,
  biteInterval = 0.9,
  -- seconds a trigger contact counts after the physics last reported it
  contactHold = 0.25,
  fragmentScore = 1,
  killScore = 10,
  -- the aim told as the scene starts; the hunt goes on after it
  killGoal = 10,
}

local scene

-- A monster's table: the native component calls onDie when its death clip ends.
local Monster = {}
Monster.__index = Monster

function Monster:onDie()
  CS.CPlayFeedback.Kill(self.node.Position)
  scene.score = scene.score + scene.killScore
  scene.kills = scene.kills + 1
  print(string.format('monster %s died: score %d', self.node.Name, scene.score))
  for _, unit in ipairs(scene.units) do
    if unit.monster == self then unit:release() end
  end
  self.respawnIn = scene.respawnDelay
end

-- a dead monster comes back at its place after a while
function Monster:update(dt)
  if self.respawnIn == nil then return end
  self.respawnIn = self.respawnIn - dt
  if self.respawnIn <= 0 then
    self.respawnIn = nil
    self:respawn()
  end
end

function Monster:respawn()
  self.comp:OnClear()
  self.hp = scene.monsterHp
  self.dying = false
  local model = self.node:Find('Model')
  model.LocalScale = Vector3.one
  model:GetComponent(CS.Engine.Animator):Play('Idle')
  local fragments = self.node:Find('Fragments')
  for i = 0, fragments.ChildCount - 1 do
    local f = fragments:GetChild(i)
    f:SetActive(true)
    self.comp:AddFragment(f.Name, f)
  end
  self.comp:UpdateKeys()
end

-- true when the bite tore a piece off
function Monster:hit(unit)
  if self.dying then return false end
  unit.bites = unit.bites + 1
  self.hp = self.hp - 1
  local fragment = self.comp:RandomGetFragment()
  if fragment then
    fragment:SetActive(false)
    self.comp:RemoveFragment(fragment.Name)
    scene.score = scene.score + scene.fragmentScore
    scene.fragments = scene.fragments + 1
  end
  if self.hp <= 0 then
    self.dying = true
    self.node:Find('Model'):GetComponent(CS.Engine.Animator):SetTrigger('Die')
  end
  return fragment ~= nil
end

-- A unit's table: the native component passes trigger contacts and the bite's OnAttackEffect on.
-- A unit bites while its mouth touches its monster: every contact (enter or stay) is stamped, and a
-- stamp older than contactHold means the contact has ended (a respawned monster, a unit moved off).
local Unit = {}
Unit.__index = Unit

function Unit:touch(other)
  local monster = scene.monstersByNode[other.Node.InstanceId]
  if monster and monster == self.monster then self.contactAt = scene.clock end
end

function Unit:OnTriggerEnter(other) self:touch(other) end

function Unit:OnTriggerStay(other) self:touch(other) end

function Unit:OnCollisionEnter(_other) end

function Unit:touching()
  return self.contactAt ~= nil and scene.clock - self.contactAt <= scene.contactHold
end

function Unit:onAttackEffect()
  if self.monster and not self.monster.dying and self:touching() then
    local torn = self.monster:hit(self)
    CS.CPlayFeedback.Nibble(self.node.Position + self.node.Forward * 0.5, torn)
  end
end

function Unit:release()
  if self.monster then self.monster.hunters = self.monster.hunters - 1 end
  self.monster = nil
  self.point = nil
  self.contactAt = nil
end

-- Of the monsters with a free hunt point (each hunter holds one until the monster dies), the one
-- with the fewest hunters hands one out (the nearer on a tie), so the units spread over them.
function Unit:findPoint()
  local best
  local pos = self.node.Position
  for _, monster in ipairs(scene.monsters) do
    if not monster.dying and monster.hunters < monster.comp:GetHuntCount() then
      if best == nil or monster.hunters < best.hunters
        or (monster.hunters == best.hunters and (monster.node.Position - pos).sqrMagnitude < (best.node.Position - pos).sqrMagnitude) then
        best = monster
      end
    end
  end
  if best == nil then return end
  self.point = best.comp:GetHuntPoint()
  if self.point == nil then return end
  self.monster = best
  best.hunters = best.hunters + 1
end

-- without a hunt point a unit circles where it is until one comes free
function Unit:wait(dt)
  self.waitAngle = (self.waitAngle or 0) + dt
  local node = self.node
  node.Forward = Vector3(math.cos(self.waitAngle), 0, -math.sin(self.waitAngle))
  node.Position = node.Position + node.Forward * (scene.unitSpeed * 0.25 * dt)
end

function Unit:update(dt)
  if not self.point then self:findPoint() end
  if not self.point then self:wait(dt) return end
  local pos = self.node.Position
  local target = self.point.Position
  local to = target - pos
  local dist = to.magnitude
  if dist > 0.05 then
    local step = math.min(dist, scene.unitSpeed * dt)
    self.node.Position = pos + to.normalized * step
  end
  local face = self.monster.node.Position - self.node.Position
  if face.sqrMagnitude > 0.0001 then self.node.Forward = face end
  self.cooldown = self.cooldown - dt
  if self:touching() and self.cooldown <= 0 and not self.monster.dying then
    self.cooldown = scene.biteInterval
    self.animator:SetTrigger('Attack')
  end
end

-- units and monsters are clones from scene object pools (one per template), given back when the scene is left
local pools = CS.CSceneObjectPoolMgr.Instance

local function spawn(poolName, parent, name, position)
  local node = pools:Allocate(poolName)
  node:SetParent(parent, false)
  scene.clones[#scene.clones + 1] = { pool = poolName, node = node }
  node.Name = name
  node.Position = position
  node:SetActive(true)
  return node
end

function huntScene:addUnit()
  local id = #self.units + 1
  local a = id * 0.9
  local node = spawn('hunt.unit', self.unitRoot, 'unit' .. id, Vector3(math.cos(a) * 9, 0, -4 + math.sin(a) * 3))
  local unit = setmetatable({ node = node, cooldown = math.random() * self.biteInterval, bites = 0 }, Unit)
  unit.this = unit
  unit.animator = node:Find('Model'):GetComponent(CS.Engine.Animator)
  node:GetComponent(CS.CUnitComponent):Init(unit)
  self.units[#self.units + 1] = unit
end

function huntScene:start(root)
  -- the sounds of bites, the dive and kills load now, not at the first one in play
  CS.CPlayFeedback.Prepare()
  scene = self
  self.score, self.kills, self.fragments = 0, 0, 0
  self.clock = 0
  self.goalMet = false
  self.units, self.monsters, self.monstersByNode = {}, {}, {}
  self.blur = root:Find('Main Camera'):GetComponent(CS.GaussianBlur)
  self.blur.shader = CS.Engine.ShaderAsset('Shoal/GaussianBlur')
  self.clones = {}
  -- pools left by a hunt that was never stopped hold clones of old templates
  for _, name in ipairs({ 'hunt.unit', 'hunt.monster' }) do
    if pools:CheckIsExistPool(name) then pools:ClearSceneObjectPool(name) end
  end
  pools:CreateSceneObjectPool(root:Find('UnitTemplate'), 'hunt.unit', 32, 0)
  pools:CreateSceneObjectPool(root:Find('MonsterTemplate'), 'hunt.monster', #self.monsterPlaces, 0)
  self.unitRoot = root:Find('Units')
  local monsterRoot = root:Find('Monsters')
  for i, place in ipairs(self.monsterPlaces) do
    local node = spawn('hunt.monster', monsterRoot, 'monster' .. i, place)
    local monster = setmetatable({ node = node, comp = node:GetComponent(CS.CMonsterComponent), hunters = 0 }, Monster)
    monster.this = monster
    monster.comp:Init(monster)
    monster:respawn()
    self.monsters[#self.monsters + 1] = monster
    self.monstersByNode[node.InstanceId] = monster
  end
  for _ = 1, self.unitCount do self:addUnit() end
  -- the bonus a watched ad promised arrives with the next hunt
  -- the flow, when it runs the scene (a scene played on its own has none)
  local flow = package.loaded.sceneFlow
  local bonus = flow ~= nil and flow:takeBonus() or 0
  if bonus > 0 then
    self.score = self.score + bonus
    hud:note(string.format(configMgr:text(4003), bonus))
  end
end

function huntScene:onUpdate(dt)
  self.clock = self.clock + dt
  for _, monster in ipairs(self.monsters) do monster:update(dt) end
  for _, unit in ipairs(self.units) do unit:update(dt) end
  if Input.GetKeyDown(KeyCode.Space) then self:addUnit() end
  if Input.GetKeyDown(KeyCode.B) then self.blur.Enabled = not self.blur.Enabled end
  if self.kills >= self.killGoal and not self.goalMet then
    self.goalMet = true
    hud:note(configMgr:text(3207) .. ': ' .. string.format(configMgr:text(3208), self.kills, math.floor(self.clock), self.score))
  end
  hud:setStatus(string.format(configMgr:text(3001), self.kills, self.killGoal, self.score, self.fragments, #self.units))
end

-- leaving: every clone goes back to its pool, then the pools are cleared
function huntScene:stop()
  for _, clone in ipairs(self.clones) do pools:Recycle(clone.pool, clone.node) end
  self.clones = {}
  pools:ClearSceneObjectPool('hunt.unit')
  pools:ClearSceneObjectPool('hunt.monster')
end

return huntScene
