-- The title screen: play, wallet, leaderboard and settings, with the coin balance.
local ui = require "game/ui"
local progress = require "game/progress"
local levels = require "game/levels"
local settings = require "game/settings"
local sdk = require "game/sdk"

local menu = {}

function menu.open(handlers)
  local go = ui.load("Menu")
  ui.text(go, "Progress", string.format("星星 Stars %d / %d", progress.total(), #levels * 3))
  handlers:click(ui.find(go, "Play"), function() game.show("Map") end)
  handlers:click(ui.find(go, "Settings"), function() settings.open() end)
  handlers:click(ui.find(go, "OpenWallet"), function() game.show("Wallet") end)
  handlers:click(ui.find(go, "OpenRanks"), function() game.show("Leaderboard") end)
  local function coins(n) ui.text(go, "Coins", "金币 Coins " .. math.floor(n)) end
  if sdk.coins then coins(sdk.coins) end
  local view = { release = sdk.watchCoins(coins) }
  -- The tiles above the title bob gently.
  local tiles = ui.find(go, "Tiles").transform
  for i = 0, tiles.childCount - 1 do
    local t = tiles:GetChild(i)
    local p = t.localPosition
    Engine.Tween.LocalMove(t, Vector3.New(p.x, p.y + 18, 0), 0.9 + i * 0.1):SetEase(Engine.Ease.InOutSine):SetLoops(-1, Engine.LoopType.Yoyo)
  end
  return go, view
end

return menu
