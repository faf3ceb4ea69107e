-- The scene both hosts run: where sprite i is at time t. Shared so that the per-frame Lua work is the same text.
local sin, cos = math.sin, math.cos
local scene = {}

function scene.home(i, width, height)
  return 20 + (i * 37) % (width - 40), 20 + (i * 53) % (height - 40)
end

function scene.offset(i, t)
  return 40 * sin(t + i * 0.37), 40 * cos(t * 1.3 + i * 0.21)
end

return scene
