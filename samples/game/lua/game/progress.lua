-- The player's stars per level and leaderboard name, kept as JSON in the game's data folder.
local cjson = require "cjson"

local progress = { stars = {}, player = nil }
local file = morvik.Util.DataPath .. "progress.json"

function progress.load(count)
  progress.stars = {}
  local f = io.open(file, "r")
  if f then
    local ok, data = pcall(cjson.decode, f:read("*a"))
    f:close()
    if ok and type(data) == "table" and type(data.stars) == "table" then
      for i, s in ipairs(data.stars) do progress.stars[i] = tonumber(s) or 0 end
      if type(data.player) == "string" and data.player ~= "" then progress.player = data.player end
    end
  end
  for i = 1, count do progress.stars[i] = progress.stars[i] or 0 end
end

-- A level is open once the one before it has at least a star.
function progress.unlocked(id)
  return id == 1 or (progress.stars[id - 1] or 0) > 0
end

function progress.total()
  local n = 0
  for _, s in ipairs(progress.stars) do n = n + s end
  return n
end

local function save()
  local f = io.open(file, "w")
  if not f then
    print("progress: cannot write " .. file)
    return
  end
  f:write(cjson.encode({ stars = progress.stars, player = progress.player }))
  f:close()
end

-- Keeps the best result; writes only when it improved.
function progress.record(id, stars)
  if stars <= (progress.stars[id] or 0) then return end
  progress.stars[id] = stars
  save()
end

-- The name the leaderboard shows, made once per install.
function progress.name()
  if not progress.player then
    math.randomseed(os.time())
    progress.player = string.format("玩家%04d", math.random(0, 9999))
    save()
  end
  return progress.player
end

return progress
