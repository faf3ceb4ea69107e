-- The game's table: bundles to preload, the screens, and the network event handler.
game = {}

local ui
local screens
local current

function game.cache_bundles()
  return "ui/common", "ui/main", "snd/sound", "snd/music"
end

-- Loads the screens once the bundles and data files are in place, then shows the menu with music.
function game.start()
  ui = require "game/ui"
  local levels = require "game/levels"
  require("game/progress").load(#levels)
  screens = {
    Menu = require "game/menu",
    Map = require "game/map",
    Board = require "game/play",
    Wallet = require "game/wallet",
    Leaderboard = require "game/leaderboard",
  }
  require("game/sdk").start()
  morvik.SoundManager.Ins:PlayMusic("snd/music", "music")
  game.show("Menu")
end

-- Replaces the current screen (and its panels and handlers) with another; arg goes to its open function.
function game.show(name, arg)
  if current then
    current.handlers:release()
    if current.view then
      current.view.closed = true
      if current.view.release then current.view.release() end
    end
    for _, o in ipairs(current.overlays) do Engine.Object.Destroy(o) end
    Engine.Object.Destroy(current.go)
  end
  current = { handlers = ui.handlers(), overlays = {} }
  current.go, current.view = screens[name].open(current.handlers, arg)
  print("scene " .. name .. (arg and (" " .. arg) or ""))
end

-- A panel shown over the current screen, gone with it.
function game.overlay(go)
  current.overlays[#current.overlays + 1] = go
end

function game.onNetMsg(sessionType, status, data)
  require("game/net").onMessage(sessionType, status, data)
end
