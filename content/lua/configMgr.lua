-- Texts by language key, for the text widgets (the host asks through configMgr:getLanguage).
configMgr = {
  language = {
    [1001] = 'Shoal',
    [1002] = 'the water is calm',
    [1003] = 'Start',
    [1004] = 'Loading...',
    [1005] = 'Hunt points',
  },
}

function configMgr:getLanguage(languageID)
  return self.language[languageID] or ('#' .. tostring(languageID))
end

return configMgr
