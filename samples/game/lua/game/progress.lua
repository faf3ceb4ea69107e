-- The player's stars per level and leaderboard name, kept as JSON in the preferences: the resource folder is wiped
-- when the application is upgraded, the preferences are not.
local cjson = require "cjson"

local progress = { stars = {}, player = nil }
local KEY = "progress"
-- Where earlier versions kept it; read once when the preferences have nothing yet.
local legacy = morvik.Util.DataPath .. "progress.json"

local function stored()
  if Engine.Preferences.HasKey(KEY) then return Engine.Preferences.GetString(KEY, "") end
  local f = io.open(legacy, "r")
  if not f then return nil end
  local text = f:read("*a")
  f:close()
  return text
end

function progress.load(count)
  progress.stars = {}
  local text = stored()
  if text then
    local ok, data = pcall(cjson.decode, text)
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
  Engine.Preferences.SetString(KEY, cjson.encode({ stars = progress.stars, player = progress.player }))
  Engine.Preferences.Save()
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
