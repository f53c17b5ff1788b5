-- The attack scene's aim and end: the school must bring the diving swimmer down (tear off its leg)
-- before it swims back to the surface. The swimmer and the fish play themselves (their keys are
-- theirs); this script shows the progress, says why a key cannot act yet, and ends the attack.
local configMgr = require 'configMgr'
local hud = require 'hud'
local Input = CS.Engine.Input
local KeyCode = CS.Engine.KeyCode

local attackScene = {
  -- seconds from the end of the dive until the swimmer is back at the surface
  surfaceTime = 75,
  -- seconds the torn leg is shown falling before the result
  endDelay = 2.5,
}

function attackScene:start(root)
  -- the sounds of bites, the dive and kills load now, not at the first one in play
  CS.CPlayFeedback.Prepare()
  self.progress = root:GetComponent(CS.AttackProgress)
  self.clock = 0
  self.surfaceLeft = self.surfaceTime
  self.lastAttacking = 0
  self.lastWaiting = self.progress.FishWaiting
  self.endsIn = nil
  self.over = false
end

local function text(key, ...) return string.format(configMgr:text(key), ...) end

-- a key the fish or the swimmer took but could not act on
function attackScene:explainKeys(p)
  if Input.GetKeyDown(KeyCode.Alpha1) and p.FishReady == 0 and p.FishAttacking == self.lastAttacking then
    hud:note(text(p.FishSent == 0 and 3101 or 3104, p.FishReady))
  end
  if Input.GetKeyDown(KeyCode.Z) and p.FishWaiting == 0 and self.lastWaiting == 0 then hud:note(configMgr:text(3103)) end
  if Input.GetKeyDown(KeyCode.L) and p.FishBiting == 0 and not p.LegTorn then hud:note(configMgr:text(3102)) end
end

function attackScene:onUpdate(dt)
  if self.over then return end
  local p = self.progress
  self.clock = self.clock + dt
  self:explainKeys(p)
  self.lastAttacking = p.FishAttacking
  self.lastWaiting = p.FishWaiting
  if p.DiveOver and self.endsIn == nil then self.surfaceLeft = math.max(0, self.surfaceLeft - dt) end
  local ready = p.FishReady + p.FishAttacking
  hud:setStatus(text(3004, math.ceil(self.surfaceLeft), ready, p.FishCount, p.FishBiting, p.FishWaiting,
    configMgr:text(p.LegTorn and 3006 or 3005)))

  if self.endsIn == nil and p.LegTorn then
    self.endsIn = self.endDelay
    self.won = true
    self.biting = p.FishBiting
    self.wonAt = self.clock
  elseif self.endsIn == nil and self.surfaceLeft <= 0 then
    self.endsIn = 0
    self.won = false
  end
  if self.endsIn ~= nil then
    self.endsIn = self.endsIn - dt
    if self.endsIn <= 0 then self:finish() end
  end
end

function attackScene:finish()
  self.over = true
  if self.won then
    hud:showResult(configMgr:text(3201), text(3203, math.floor(self.wonAt), self.biting))
  else
    hud:showResult(configMgr:text(3202), configMgr:text(3204))
  end
end

function attackScene:stop()
  self.progress = nil
end

return attackScene
