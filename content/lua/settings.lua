-- The player's settings: music and effects volume and full screen, kept in the preferences and
-- applied wherever they matter (the audio manager plays every scene's music and sounds, the
-- window follows the screen's full-screen flag). The settings screen opens over the menu or the
-- pause screen.
local configMgr = require 'configMgr'
local uiPool = require 'uiPool'

local settings = { bundle = 'ui_settings', node = nil, steps = 10 }

local Preferences = CS.Engine.Preferences
local CUIButton, CUIText = CS.CUIButton, CS.CUIText

local defaults = { music_volume = 8, sound_volume = 8, music_on = 1, full_screen = 0 }

-- a stored value that is not a number in range reads as the default: the file is the player's
local function stored(key)
  local n = math.tointeger(tonumber(Preferences.GetString('settings.' .. key, '')))
  if n == nil or n < 0 or n > settings.steps then return defaults[key] end
  return n
end

function settings:load()
  self.musicVolume = stored('music_volume')
  self.soundVolume = stored('sound_volume')
  self.musicOn = stored('music_on') ~= 0
  self.fullScreen = stored('full_screen') ~= 0
  -- F11 pressed before the scripts ran (on the update screen) has the last word, as it has later
  if CS.Engine.Screen.FullScreen and not self.fullScreen then
    self.fullScreen = true
    self:save()
  end
  self:apply()
end

function settings:save()
  Preferences.SetString('settings.music_volume', tostring(self.musicVolume))
  Preferences.SetString('settings.sound_volume', tostring(self.soundVolume))
  Preferences.SetString('settings.music_on', self.musicOn and '1' or '0')
  Preferences.SetString('settings.full_screen', self.fullScreen and '1' or '0')
end

function settings:apply()
  local audio = CS.CAudioMgr.Instance
  audio.musicVolume = self.musicVolume / self.steps
  audio.soundVolume = self.soundVolume / self.steps
  audio.musicSwitch = self.musicOn
  CS.Engine.Screen.FullScreen = self.fullScreen
end

-- every change is stored at once and heard or seen at once
function settings:change(fn)
  fn()
  self:apply()
  self:save()
  self:refresh()
end

function settings:setMusicOn(on)
  self:change(function() self.musicOn = on end)
end

-- the window's own key (F11) switches full screen too: the screen keeps the last word
function settings:update()
  local full = CS.Engine.Screen.FullScreen
  if full ~= self.fullScreen then self:change(function() self.fullScreen = full end) end
end

function settings:isOpen() return self.node ~= nil end

function settings:open(onClose)
  if self.node ~= nil then return end
  CS.CAudioMgr.Instance:PlaySound('click', false, false)
  self.onClose = onClose
  local node = uiPool.take(self.bundle, 'SettingsPanel', 1)
  self.node = node
  local function stepper(row, field)
    uiPool.part(node, 'box/' .. row .. '/btn_down/txt', CUIText).Value = '-'
    uiPool.part(node, 'box/' .. row .. '/btn_up/txt', CUIText).Value = '+'
    uiPool.part(node, 'box/' .. row .. '/btn_down', CUIButton):AddClick(function()
      self:change(function() self[field] = math.max(0, self[field] - 1) end)
    end, false)
    uiPool.part(node, 'box/' .. row .. '/btn_up', CUIButton):AddClick(function()
      self:change(function()
        self[field] = math.min(self.steps, self[field] + 1)
        -- turning the music up turns it on
        if field == 'musicVolume' then self.musicOn = true end
      end)
    end, false)
  end
  stepper('row_music', 'musicVolume')
  stepper('row_sound', 'soundVolume')
  uiPool.part(node, 'box/row_fullscreen/btn_toggle', CUIButton):AddClick(function()
    self:change(function() self.fullScreen = not self.fullScreen end)
  end, false)
  uiPool.part(node, 'box/btn_close', CUIButton):AddClick(function() self:close() end, false)
  self:refresh()
end

function settings:refresh()
  if self.node == nil then return end
  local pattern = configMgr:text(1028)
  local music = self.musicOn and string.format(pattern, self.musicVolume * 100 // self.steps) or configMgr:text(1027)
  uiPool.part(self.node, 'box/row_music/txt_value', CUIText).Value = music
  uiPool.part(self.node, 'box/row_sound/txt_value', CUIText).Value = string.format(pattern, self.soundVolume * 100 // self.steps)
  uiPool.part(self.node, 'box/row_fullscreen/btn_toggle/txt', CUIText).Value = configMgr:text(self.fullScreen and 1026 or 1027)
end

function settings:close()
  if self.node == nil then return end
  CS.CAudioMgr.Instance:PlaySound('click', false, false)
  uiPool.give(self.bundle, 'SettingsPanel', self.node)
  self.node = nil
  uiPool.release(self.bundle)
  local onClose = self.onClose
  self.onClose = nil
  if onClose ~= nil then onClose() end
end

return settings
