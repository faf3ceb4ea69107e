-- The level list from data/levels.json, then those of data/levels.more.json when a content update brought it; an
-- updated copy in the data folder wins over the packaged one.
local cjson = require "cjson"

local function read(name)
  for _, base in ipairs({ morvik.Util.DataPath, morvik.Util.AppContentPath() }) do
    local ok, text = pcall(morvik.Util.GetFileText, base .. name)
    if ok and text then return text end
  end
end

local text = read("data/levels.json")
assert(text, "data/levels.json is missing")
local levels = cjson.decode(text).levels
local more = read("data/levels.more.json")
if more then
  for _, level in ipairs(cjson.decode(more).levels) do levels[#levels + 1] = level end
end
print("levels: " .. #levels)
return levels
