-- Tables of the game: texts by language key (the host asks through configMgr:getLanguage) and the scenes the menu offers.
configMgr = {
  language = {
    [1001] = 'Shoal',
    [1002] = 'Choose where to dive: drag the list, tap a tile to pick it',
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
    [2102] = 'A school of fish keeps together and flees',
    [2103] = 'Hunt the monsters for points and fragments',
  },

  -- scenes of the content, in menu order: the scene file's name and the language keys of name and detail
  scenes = {
    { scene = 'attack', name = 2001, detail = 2101 },
  },
}

function configMgr:getLanguage(languageID)
  return self.language[languageID] or ('#' .. tostring(languageID))
end

function configMgr:text(languageID)
  return self:getLanguage(languageID)
end

return configMgr
