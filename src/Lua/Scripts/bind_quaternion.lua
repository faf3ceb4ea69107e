-- Quaternion: a plain {x, y, z, w} rotation; host quaternions arrive as these.
local sin, cos, sqrt, rad, acos = math.sin, math.cos, math.sqrt, math.rad, math.acos
local Quaternion = {}
Quaternion.__index = Quaternion
_G.Quaternion = Quaternion

local function new(x, y, z, w) return setmetatable({ x = x or 0, y = y or 0, z = z or 0, w = w or 1 }, Quaternion) end
Quaternion.New = new
Quaternion.identity = function() return new(0, 0, 0, 1) end

function Quaternion.__mul(a, b)
  if getmetatable(b) == Quaternion then
    return new(a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
               a.w * b.y + a.y * b.w + a.z * b.x - a.x * b.z,
               a.w * b.z + a.z * b.w + a.x * b.y - a.y * b.x,
               a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z)
  end
  -- rotate a vector: v' = q v q*
  local qv = new(b.x, b.y, b.z, 0)
  local r = a * qv * a:Conjugate()
  return Vector3.New(r.x, r.y, r.z)
end
function Quaternion.__eq(a, b) return a.x == b.x and a.y == b.y and a.z == b.z and a.w == b.w end
function Quaternion.__tostring(q) return string.format("(%.3f, %.3f, %.3f, %.3f)", q.x, q.y, q.z, q.w) end

function Quaternion:Conjugate() return new(-self.x, -self.y, -self.z, self.w) end
function Quaternion.Dot(a, b) return a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w end
function Quaternion:Normalize()
  local m = sqrt(Quaternion.Dot(self, self))
  if m < 1e-6 then return Quaternion.identity() end
  return new(self.x / m, self.y / m, self.z / m, self.w / m)
end

function Quaternion.AngleAxis(degrees, axis)
  local n = axis:Normalize()
  local h = rad(degrees) * 0.5
  local s = sin(h)
  return new(n.x * s, n.y * s, n.z * s, cos(h))
end

-- Euler angles in degrees, applied z, then x, then y.
function Quaternion.Euler(x, y, z)
  if type(x) == "table" then x, y, z = x.x, x.y, x.z end
  local qx = Quaternion.AngleAxis(x, Vector3.New(1, 0, 0))
  local qy = Quaternion.AngleAxis(y, Vector3.New(0, 1, 0))
  local qz = Quaternion.AngleAxis(z, Vector3.New(0, 0, 1))
  return qy * qx * qz
end

function Quaternion.Slerp(a, b, t)
  t = math.min(math.max(t, 0), 1)
  local d = Quaternion.Dot(a, b)
  if d < 0 then b, d = new(-b.x, -b.y, -b.z, -b.w), -d end
  if d > 0.9995 then
    return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t):Normalize()
  end
  local theta = acos(d)
  local s = sin(theta)
  local wa, wb = sin((1 - t) * theta) / s, sin(t * theta) / s
  return new(a.x * wa + b.x * wb, a.y * wa + b.y * wb, a.z * wa + b.z * wb, a.w * wa + b.w * wb)
end
