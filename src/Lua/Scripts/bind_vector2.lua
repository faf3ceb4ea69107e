-- Vector2: a plain {x, y} table with arithmetic; host 2D vectors arrive as these.
local sqrt = math.sqrt
local Vector2 = {}
Vector2.__index = Vector2
_G.Vector2 = Vector2

local function new(x, y) return setmetatable({ x = x or 0, y = y or 0 }, Vector2) end
Vector2.New = new

function Vector2.__add(a, b) return new(a.x + b.x, a.y + b.y) end
function Vector2.__sub(a, b) return new(a.x - b.x, a.y - b.y) end
function Vector2.__mul(a, b)
  if type(a) == "number" then return new(a * b.x, a * b.y) end
  if type(b) == "number" then return new(a.x * b, a.y * b) end
  return new(a.x * b.x, a.y * b.y)
end
function Vector2.__div(a, k) return new(a.x / k, a.y / k) end
function Vector2.__unm(a) return new(-a.x, -a.y) end
function Vector2.__eq(a, b) return a.x == b.x and a.y == b.y end
function Vector2.__tostring(a) return string.format("(%.2f, %.2f)", a.x, a.y) end

function Vector2:Clone() return new(self.x, self.y) end
function Vector2:Set(x, y) self.x, self.y = x, y return self end
function Vector2:Magnitude() return sqrt(self.x * self.x + self.y * self.y) end
function Vector2:SqrMagnitude() return self.x * self.x + self.y * self.y end
function Vector2:Normalize()
  local m = self:Magnitude()
  if m > 1e-5 then return new(self.x / m, self.y / m) end
  return new(0, 0)
end
function Vector2.Dot(a, b) return a.x * b.x + a.y * b.y end
function Vector2.Distance(a, b) return (a - b):Magnitude() end
function Vector2.Lerp(a, b, t)
  t = math.min(math.max(t, 0), 1)
  return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t)
end

Vector2.zero = function() return new(0, 0) end
Vector2.one = function() return new(1, 1) end
