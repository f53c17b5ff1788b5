-- Tables of the game: texts by language key (the host asks through configMgr:getLanguage) and the scenes the menu offers.
configMgr = {
  language = {
    [1001] = 'Shoal',
    [1002] = 'Choose where to dive: drag the list and tap a tile, or use the arrow keys',
    [1003] = 'Enter',
    [1004] = 'Loading...',
    [1005] = 'Hunt points',
    [1006] = 'Music',
    [1007] = 'Music on',
    [1008] = 'Music off',
    [1010] = 'Back',
    [1011] = 'Pause',
    [1012] = 'Paused',
    [1013] = 'Resume',
    [2001] = 'Attack',
    [2002] = 'School',
    [2003] = 'Hunt',
    [2101] = 'A swimmer dives in and the fish close in. Space, 1, Z, L',
    [2102] = 'A school of fish keeps together, feeds and flees the predator. Arrows, Q/E, B, R',
    [2103] = 'Fish units hunt the monsters for points and fragments. Space, B',
    -- key help of the scenes, shown by the HUD
    [2201] = 'Space: fish surround   1: attack   Z: release next fish   B: bite step   L: tear leg   X: let go of leg   F: meat only   G: swim\n'
      .. '7/8/9: swimmer speed   keypad 7/8/9: fish speed   keypad 4/5/6: fish size   P: fog\n'
      .. 'arrows, W/S, A/D, keypad 1/2: move and turn the camera   keypad +/-: camera step   keypad 0: reset heading',
    [2202] = 'arrows / W A S D: move the school\'s anchor   Q/E: down/up   B: blur   R: scatter the food',
    [2203] = 'fish units hunt the monsters: each takes a hunt point, bites, and tears off fragments   Space: more units   B: blur',
    -- status lines of the scene scripts (string.format patterns)
    [3001] = 'score %d   monsters killed %d   fragments %d   units %d   fragments left %d / %d',
    [3002] = 'fish %d   food eaten %d   speed limit %.2f%s',
    [3003] = '   blur on',
  },

  -- what the menu tells of each scene: the language keys of its name, detail and key help, and the
  -- ad placement offered on leaving it; which scenes there are, and their order, is the content's
  -- scene list
  sceneInfo = {
    attack = { name = 2001, detail = 2101, help = 2201 },
    school = { name = 2002, detail = 2102, help = 2202 },
    hunt = { name = 2003, detail = 2103, help = 2203, ad = 'after_hunt' },
  },
}

-- the menu's scenes: those of the content's scene list that have an entry above, in the list's order
configMgr.scenes = {}
for _, name in ipairs(CS.CSceneList.GetNames()) do
  local info = configMgr.sceneInfo[name]
  if info == nil then
    CS.Engine.Log.Warning('scene ' .. name .. ' is listed but configMgr.sceneInfo has no entry for it: it is not in the menu')
  else
    local scene = { scene = name }
    for k, v in pairs(info) do scene[k] = v end
    configMgr.scenes[#configMgr.scenes + 1] = scene
  end
end

function configMgr:getLanguage(languageID)
  return self.language[languageID] or ('#' .. tostring(languageID))
end

function configMgr:text(languageID)
  return self:getLanguage(languageID)
end

return configMgr
