-- The game's table: bundles to preload, the screens, and the network event handler.
game = {}

-- Where each screen's button leads.
local next_screen = { Menu = "Play", Play = "Menu" }
local current

function game.cache_bundles()
  return "ui/common", "ui/main"
end

-- Builds a screen from its template in the ui/main bundle and wires its button to the next screen.
function game.show(name)
  local template = morvik.ResourceManager.Ins:LoadPrefabNoAnsys("ui/main", name)
  local screen = template:Instantiate()
  if current then Engine.Object.Destroy(current) end
  current = screen
  local button = screen.transform:Find("Button").gameObject
  morvik.Util.AddClick(button, function() game.show(next_screen[name]) end)
  print("scene " .. name)
end

function game.onNetMsg(sessionType, status, data)
end
