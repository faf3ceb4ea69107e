-- The sprite scene in the peer: Count sprites of 10x10 pixels, each moved by Lua every frame and drawn.
-- Arguments: count, warm-up frames, measured frames. Prints "frame_ms=<mean>" and quits.
local count = tonumber(arg[2]) or 10000
local warm = tonumber(arg[3]) or 60
local frames = tonumber(arg[4]) or 300

package.path = love.filesystem.getSource() .. "/../?.lua;" .. package.path
local scene = require "scene"

local image, hx, hy, x, y = nil, {}, {}, {}, {}
local t, frame, started = 0, 0, 0
local scale = 10 / 16

function love.load()
  local data = love.image.newImageData(16, 16)
  data:mapPixel(function() return 1, 1, 1, 1 end)
  image = love.graphics.newImage(data)
  local w, h = love.graphics.getDimensions()
  for i = 1, count do hx[i], hy[i] = scene.home(i, w, h) end
end

function love.update(dt)
  t = t + 1 / 60
  local offset = scene.offset
  for i = 1, count do
    local dx, dy = offset(i, t)
    x[i], y[i] = hx[i] + dx, hy[i] + dy
  end
end

function love.draw()
  local draw = love.graphics.draw
  for i = 1, count do draw(image, x[i], y[i], 0, scale, scale) end
  frame = frame + 1
  if frame == warm then started = love.timer.getTime() end
  if frame == warm + frames then
    io.write(string.format("frame_ms=%.3f\n", (love.timer.getTime() - started) * 1000 / frames))
    io.flush()
    love.event.quit()
  end
end
