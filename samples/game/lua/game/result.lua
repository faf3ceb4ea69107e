-- The end-of-level panel: stars and next on a win, retry on a loss; both lead back to the map.
local ui = require "game/ui"
local levels = require "game/levels"

local result = {}

function result.open(handlers, won, level, score, stars)
  local go = ui.load("Result")
  local panel = ui.find(go, "Panel")
  ui.text(panel, "Title", won and "过关! Level complete!" or "步数用完 Out of moves")
  ui.text(panel, "Info", "分数 Score " .. score)
  for s = 1, 3 do
    local star = ui.find(panel, "Star" .. s)
    ui.image(star).sprite = ui.sprite(s <= stars and "star" or "star_empty")
    if s <= stars then
      star.transform.localScale = Vector3.New(0.1, 0.1, 1)
      Engine.Tween.Scale(star.transform, Vector3.New(1, 1, 1), 0.35):SetDelay(0.25 + s * 0.2):SetEase(Engine.Ease.OutBack)
    end
  end
  local hasNext = won and level < #levels
  ui.text(panel, "Primary/Label", won and (hasNext and "下一关 Next" or "关卡 Map") or "重试 Retry")
  handlers:click(ui.find(panel, "Primary"), function()
    if not won then game.show("Board", level)
    elseif hasNext then game.show("Board", level + 1)
    else game.show("Map") end
  end)
  handlers:click(ui.find(panel, "Secondary"), function() game.show("Map") end)
  ui.popIn(panel)
  print("panel " .. (won and "Win" or "Lose"))
  return go
end

return result
