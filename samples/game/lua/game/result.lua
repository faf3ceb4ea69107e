-- The end-of-level panel: stars and next on a win, retry on a loss; both lead back to the map. A loss may offer five
-- more moves for a rewarded video: extra(panel) continues the level when given.
local ui = require "game/ui"
local levels = require "game/levels"
local sdk = require "game/sdk"

local result = {}

function result.open(handlers, won, level, score, stars, extra)
  local go = ui.load("Result")
  local panel = ui.find(go, "Panel")
  ui.text(panel, "Title", won and "过关! Level complete!" or "步数用完 Out of moves")
  ui.text(panel, "Info", "分数 Score " .. score)
  ui.text(panel, "Reward", won and stars > 0 and string.format("+%d 金币 Coins", sdk.coinsFor(stars)) or "")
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
  local leaving = false
  handlers:click(ui.find(panel, "Primary"), function()
    -- A second press while the interstitial is asked for would start the level twice.
    if leaving then return end
    leaving = true
    if not won then game.show("Board", level)
    elseif hasNext then
      -- An interstitial between levels; the next one starts when it closes or when none shows.
      sdk.interstitial("level_" .. (level + 1), function() game.show("Board", level + 1) end)
    else game.show("Map") end
  end)
  local offer = ui.find(panel, "Extra")
  offer:SetActive(not won and extra ~= nil and sdk.rewardModel)
  handlers:click(offer, function()
    offer:SetActive(false)
    sdk.showVideo("extra_moves", function(rewarded)
      if rewarded then
        print("reward extra moves")
        extra(go)
      else
        print("reward video not shown")
        ui.text(panel, "Info", "暂无视频 No video right now")
      end
    end)
  end)
  handlers:click(ui.find(panel, "Secondary"), function() game.show("Map") end)
  ui.popIn(panel)
  print("panel " .. (won and "Win" or "Lose"))
  return go
end

return result
