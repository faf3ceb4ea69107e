-- The level map: pages of level buttons in a paged scroll view with page marks; locked levels show a lock.
local ui = require "game/ui"
local progress = require "game/progress"
local levels = require "game/levels"

local map = {}

local PER_PAGE, COLUMNS = 6, 3
local PAGE_WIDTH = 720
local lastPage = 0

function map.open(handlers)
  local go = ui.load("Map")
  local pages = math.ceil(#levels / PER_PAGE)
  local scroll = ui.find(go, "Scroll")
  local content = ui.find(go, "Scroll/Content")
  ui.size(content, pages * PAGE_WIDTH, 0)
  local pager = scroll:GetComponent(morvik.ScrollPage)
  pager.pageCount = pages
  pager:AddPageChanged(function(count, index)
    lastPage = index
    print("map page " .. (index + 1) .. "/" .. count)
  end)
  for p = 1, pages do
    local page = ui.load("MapPage", content.transform)
    page:GetComponent(Engine.UI.UIRect).anchoredPosition = Vector2.New((p - 0.5) * PAGE_WIDTH, 0)
    for k = 1, PER_PAGE do
      local id = (p - 1) * PER_PAGE + k
      if id > #levels then break end
      map.button(handlers, page, id, k)
    end
  end
  if lastPage > 0 then pager:GotoPage(lastPage) end
  ui.text(go, "Stars", string.format("星星 Stars %d / %d", progress.total(), #levels * 3))
  handlers:click(ui.find(go, "Back"), function() game.show("Menu") end)
  return go
end

function map.button(handlers, page, id, k)
  local b = ui.load("LevelButton", page.transform)
  b.name = "Level" .. id
  local col, row = (k - 1) % COLUMNS, math.floor((k - 1) / COLUMNS)
  -- Alternate rows sit a little apart so the page reads as a path rather than a table.
  ui.place(b, (col - 1) * 210, 190 - row * 330 + (col == 1 and 40 or 0))
  ui.text(b, "Number", tostring(id))
  local open = progress.unlocked(id)
  ui.find(b, "Lock"):SetActive(not open)
  ui.find(b, "Number"):SetActive(open)
  if not open then ui.image(b).sprite = ui.sprite("level_locked") end
  for s = 1, 3 do
    ui.image(b, "Star" .. s).sprite = ui.sprite(s <= progress.stars[id] and "star" or "star_empty")
  end
  handlers:click(b, function()
    if open then game.show("Board", id) else ui.sound("bad") end
  end)
end

return map
