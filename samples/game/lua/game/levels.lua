-- The level list from data/levels.json: an updated copy in the data folder wins over the packaged one.
local cjson = require "cjson"

local function read(path)
  local ok, text = pcall(morvik.Util.GetFileText, path)
  if ok then return text end
end

local text = read(morvik.Util.DataPath .. "data/levels.json") or read(morvik.Util.AppContentPath() .. "data/levels.json")
assert(text, "data/levels.json is missing")
local levels = cjson.decode(text).levels
print("levels: " .. #levels)
return levels
