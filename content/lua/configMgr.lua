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
    -- status lines of the scene scripts (string.format patterns)
    [3001] = 'score %d   monsters killed %d   fragments %d   units %d   fragments left %d / %d',
    [3002] = 'fish %d   food eaten %d   speed limit %.2f%s',
    [3003] = '   blur on',
  },

  -- scenes of the content, in menu order: the scene file's name, the language keys of name and
  -- detail, the module of its scene script (told when the scene is left) and the ad placement
  -- offered on leaving it
  scenes = {
    { scene = 'attack', name = 2001, detail = 2101 },
    { scene = 'school', name = 2002, detail = 2102, module = 'schoolScene' },
    { scene = 'hunt', name = 2003, detail = 2103, module = 'huntScene', ad = 'after_hunt' },
  },
}

function configMgr:getLanguage(languageID)
  return self.language[languageID] or ('#' .. tostring(languageID))
end

function configMgr:text(languageID)
  return self:getLanguage(languageID)
end

return configMgr
