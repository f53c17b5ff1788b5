-- Tables of the game: texts by language key (the host asks through configMgr:getLanguage) and the scenes the menu offers.
-- a global as well as the module's table: the host looks its texts up through it by name
configMgr = {
  language = {
    [1001] = 'Shoal',
    [1002] = 'Choose where to dive: drag the list, click a tile or use the arrow keys; Return enters',
    [1003] = 'Enter',
    [1004] = 'Loading...',
    [1006] = 'Music: on',
    [1007] = 'Music on',
    [1008] = 'Music off',
    [1009] = 'Music: off',
    [1010] = 'Back',
    [1011] = 'Pause',
    [1012] = 'Paused',
    [1013] = 'Resume',
    [1014] = 'Keys (H)',
    [1015] = 'Close',
    [1016] = 'Press Escape again to go back to the menu',
    [1017] = 'Menu',
    [1018] = 'Play again',
    [1019] = 'Keys',
    [1020] = 'Settings',
    [1021] = 'Quit',
    [1022] = 'Music volume',
    [1023] = 'Effects volume',
    [1024] = 'Full screen',
    [1025] = 'Done',
    [1026] = 'On',
    [1027] = 'Off',
    [1028] = '%d%%',
    [1029] = 'Escape: pause, and again: back to the menu   H or F1: these keys   F11: full screen   F3: frame time',
    [2001] = 'Attack',
    [2002] = 'School',
    [2003] = 'Hunt',
    [2101] = 'Lead the fish against a diving swimmer and bring it down before it reaches the surface.',
    [2102] = 'Lead a school of fish to its food while it keeps together and flees a predator.',
    [2103] = 'Send fish units against two sea monsters: every bite tears off a piece, every kill scores.',
    -- what each scene asks of the player, shown as it starts
    [2301] = 'Bring the swimmer down before it reaches the surface: Space sends the fish round it, 1 attacks, Z sends in the waiting fish, L tears the leg. H shows every key.',
    [2302] = 'Lead the school to its food: arrows or W A S D move the school, Q and E take it down and up. Let it eat 20 pieces. H shows every key.',
    [2303] = 'Hunt the monsters: the units bite by themselves, Space sends in one more. Bring down 10 monsters. H shows every key.',
    -- key help of the scenes (the key help screen)
    [2201] = 'The school\n'
      .. '  Space    send the fish to surround the swimmer\n'
      .. '  1        attack (once the fish are round the swimmer)\n'
      .. '  Z        send in the next waiting fish\n'
      .. '  L        tear the leg (once the fish bite)\n'
      .. '  X        let go of the leg          F    bite the legs only\n'
      .. '  G        the swimmer swims again    B    the bitten places give way\n'
      .. 'The camera\n'
      .. '  arrows, W S, A D, keypad 1 2    move and turn      keypad + -    camera step\n'
      .. '  keypad 0    face the swimmer again                   P    fog on and off\n'
      .. 'Speeds and sizes\n'
      .. '  7 8 9    swimmer speed up, down, normal     keypad 7 8 9    fish speed     keypad 4 5 6    fish size',
    [2202] = 'The school\n'
      .. '  arrows or W A S D    move the school\n'
      .. '  Q, E                 take the school down, up\n'
      .. '  R                    scatter the food somewhere else\n'
      .. '  B                    blur on and off',
    [2203] = 'The hunt\n'
      .. '  Space    one more fish unit\n'
      .. '  B        blur on and off\n'
      .. 'Each unit takes a place by a monster, swims there and bites; every bite tears off a piece of the monster.',
    -- progress lines of the scenes (string.format patterns)
    [3001] = 'Monsters brought down %d / %d   score %d   pieces torn off %d   units %d',
    [3002] = 'Food eaten %d / %d   fish %d%s',
    [3003] = '   blur on',
    [3004] = 'Surface in %d s   fish round the swimmer %d / %d   biting %d   waiting to be sent in %d   %s',
    [3005] = 'leg held',
    [3006] = 'leg torn off',
    -- what a key that cannot act yet says
    [3101] = 'The fish are not round the swimmer yet: press Space, then 1 once they are in place (%d ready).',
    [3102] = 'The leg tears once the fish bite it: attack with 1 first. The tear comes with the next bite.',
    [3103] = 'No fish left waiting to send in.',
    [3104] = 'The fish are on their way round the swimmer: press 1 once they are in place (%d ready).',
    -- the results
    [3201] = 'The school brought the swimmer down',
    [3202] = 'The swimmer reached the surface',
    [3203] = 'The leg came off after %d s, with %d fish biting.',
    [3204] = 'The swimmer got away with its leg. Send the fish round it sooner, and attack once they are in place.',
    [3205] = 'The school ate its fill',
    [3206] = '%d pieces of food in %d s.',
    [3207] = 'The hunt is won',
    [3208] = '%d monsters in %d s, score %d.',
    -- the reward ad
    [4001] = 'A word from our sponsors',
    [4002] = 'Reward: %d bonus points in the next hunt',
    [4003] = 'Bonus of %d points added to the score',
  },

  -- what the menu tells of each scene: the language keys of its name, detail, aim and key help, and
  -- the ad placement offered on leaving it; which scenes there are, and their order, is the
  -- content's scene list (a scene's script is named in its scene file)
  sceneInfo = {
    attack = { name = 2001, detail = 2101, aim = 2301, help = 2201 },
    school = { name = 2002, detail = 2102, aim = 2302, help = 2202 },
    hunt = { name = 2003, detail = 2103, aim = 2303, help = 2203, ad = 'after_hunt' },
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
