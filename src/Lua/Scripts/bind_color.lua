-- Color: {r, g, b, a} with components from 0 to 1.
local Color = {}
Color.__index = Color
_G.Color = Color

local function new(r, g, b, a) return setmetatable({ r = r or 0, g = g or 0, b = b or 0, a = a or 1 }, Color) end
Color.New = new

function Color.__add(x, y) return new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a) end
function Color.__mul(x, k)
  if type(k) == "number" then return new(x.r * k, x.g * k, x.b * k, x.a * k) end
  return new(x.r * k.r, x.g * k.g, x.b * k.b, x.a * k.a)
end
function Color.__eq(x, y) return x.r == y.r and x.g == y.g and x.b == y.b and x.a == y.a end
function Color.__tostring(c) return string.format("RGBA(%.3f, %.3f, %.3f, %.3f)", c.r, c.g, c.b, c.a) end

function Color.Lerp(x, y, t)
  t = math.min(math.max(t, 0), 1)
  return new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t)
end

-- From 0-255 components, as colours are usually written.
function Color.FromBytes(r, g, b, a) return new(r / 255, g / 255, b / 255, (a or 255) / 255) end

Color.white = function() return new(1, 1, 1, 1) end
Color.black = function() return new(0, 0, 0, 1) end
Color.clear = function() return new(0, 0, 0, 0) end
Color.red = function() return new(1, 0, 0, 1) end
Color.green = function() return new(0, 1, 0, 1) end
Color.blue = function() return new(0, 0, 1, 1) end
