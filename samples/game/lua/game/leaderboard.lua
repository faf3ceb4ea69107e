-- The leaderboard: the top 10 players by their total of best level scores, from the game server.
local ui = require "game/ui"
local net = require "game/net"
local progress = require "game/progress"

local leaderboard = {}

local function draw(go, n)
  local status = ""
  if n.state == "offline" and not n.top then status = "服务器未连接 Server offline"
  elseif not n.top then status = "连接中… Connecting…"
  elseif #n.top == 0 then status = "还没有成绩 No scores yet" end
  ui.text(go, "Board/Status", status)
  local ranks, names, scores = {}, {}, {}
  for i, e in ipairs(n.top or {}) do
    ranks[i], names[i], scores[i] = tostring(i) .. ".", e.name, tostring(e.total)
  end
  ui.text(go, "Board/Ranks", table.concat(ranks, "\n"))
  ui.text(go, "Board/Names", table.concat(names, "\n"))
  ui.text(go, "Board/Scores", table.concat(scores, "\n"))
end

function leaderboard.open(handlers)
  local go = ui.load("Leaderboard")
  ui.text(go, "Player", "我 Me: " .. progress.name())
  local view = {}
  view.release = net.watch(function(n) draw(go, n) end)
  draw(go, net)
  handlers:click(ui.find(go, "Back"), function() game.show("Menu") end)
  handlers:click(ui.find(go, "Refresh"), function() net.requestTop() end)
  net.requestTop()
  return go, view
end

return leaderboard
