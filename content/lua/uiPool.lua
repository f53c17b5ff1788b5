-- Screens and repeated nodes come from templates in bundles, through scene object pools: one pool per template.
local uiPool = { held = {} }

local res = CS.CResourceMgr.Instance
local pools = CS.CSceneObjectPoolMgr.Instance

-- the bundle is held (one reference) while any of its pools exist
function uiPool.take(bundle, template, maxCount)
  local key = bundle .. '/' .. template
  if not pools:CheckIsExistPool(key) then
    local tpl = res:LoadSceneObject(bundle, template)
    if tpl == nil then error('no template ' .. key) end
    pools:CreateSceneObjectPool(tpl, key, maxCount or 8, 0)
    uiPool.held[key] = bundle
  end
  local node = pools:Allocate(key)
  node:SetActive(true)
  return node
end

function uiPool.give(bundle, template, node)
  pools:Recycle(bundle .. '/' .. template, node)
end

-- clears every pool of the bundle and releases the bundle once per template it gave
function uiPool.release(bundle)
  for key, b in pairs(uiPool.held) do
    if b == bundle then
      pools:ClearSceneObjectPool(key)
      uiPool.held[key] = nil
      res:UnloadAssetBundle(bundle)
    end
  end
end

-- a named child's component, or an error naming what is missing
function uiPool.part(node, path, type)
  local child = node:Find(path)
  if child == nil then error(node.Name .. ' has no ' .. path) end
  if type == nil then return child end
  local c = child:GetComponent(type)
  if c == nil then error(node.Name .. '/' .. path .. ' has no ' .. tostring(type)) end
  return c
end

return uiPool
