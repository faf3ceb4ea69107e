-- Runs fourth: the game itself.
game = {}

-- The bundles to load before patcher.startup (the patcher panel's bar fills while they load).
function game.cache_bundles()
  return "ui/art", "ui/screens"
end

local clicks = 0

function game.start()
  local template = morvik.ResourceManager.Ins:LoadPrefabNoAnsys("ui/screens", "Hello")
  local screen = template:Instantiate()
  morvik.Util.AddClick(screen.transform:Find("Button").gameObject, function()
    clicks = clicks + 1
    log("clicked " .. clicks .. " times")
  end)
  log("started")
end

-- Messages from the game server (see NetworkManager) arrive here.
function game.onNetMsg(sessionType, status, data)
end
