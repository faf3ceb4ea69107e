-- The settings panel: music and sound switches, persisted by the sound manager.
local ui = require "game/ui"

local settings = {}

function settings.open(onClose)
  local go = ui.load("Settings")
  local handlers = ui.handlers()
  local sm = morvik.SoundManager.Ins
  local function wire(name, isOn, set)
    local obj = ui.find(go, "Panel/" .. name)
    local switch = obj:GetComponent(morvik.UISwitch)
    switch:SetSwitch(isOn)
    handlers:click(obj, function()
      local on = not switch.isOn
      switch:SetSwitch(on)
      set(on)
      print("setting " .. name .. " " .. (on and "on" or "off"))
    end)
  end
  -- Switching the music back on resumes the clip the game started, where it was.
  wire("Music", sm:AudioMusicOn(), function(on) sm:AudioMusicOnOff(on) end)
  wire("Sound", sm:AudioSoundOn(), function(on) sm:SoundOnOff(on) end)
  handlers:click(ui.find(go, "Panel/Close"), function()
    handlers:release()
    Engine.Object.Destroy(go)
    if onClose then onClose() end
  end)
  ui.popIn(ui.find(go, "Panel"))
  print("panel Settings")
  return go
end

return settings
