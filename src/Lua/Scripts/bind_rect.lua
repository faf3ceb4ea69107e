-- Rect: {x, y, width, height} with its origin at the bottom-left corner.
local Rect = {}
Rect.__index = Rect
_G.Rect = Rect

local function new(x, y, w, h) return setmetatable({ x = x or 0, y = y or 0, width = w or 0, height = h or 0 }, Rect) end
Rect.New = new

function Rect.__eq(a, b) return a.x == b.x and a.y == b.y and a.width == b.width and a.height == b.height end
function Rect.__tostring(r) return string.format("(x:%.2f, y:%.2f, width:%.2f, height:%.2f)", r.x, r.y, r.width, r.height) end

function Rect:Center() return Vector2.New(self.x + self.width / 2, self.y + self.height / 2) end
function Rect:Contains(p) return p.x >= self.x and p.x < self.x + self.width and p.y >= self.y and p.y < self.y + self.height end
function Rect:Overlaps(o)
  return o.x < self.x + self.width and o.x + o.width > self.x and o.y < self.y + self.height and o.y + o.height > self.y
end
