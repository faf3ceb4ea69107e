-- The leaderboard client over the game server's TCP session: connects on first use, logs in with the player's name,
-- then submits won levels' scores and asks for the top 10. data/gameserver.json names the server.
local cjson = require "cjson.safe"
local progress = require "game/progress"

local net = { state = "offline", top = nil }

local NET = morvik.NET_STATUS
local LOGIN, SUBMIT, TOP = 2, 5, 6
-- Requests made before the login went through; sent once it has.
local queued = {}
local listeners = {}

local function address()
  local text
  for _, base in ipairs({ morvik.Util.DataPath, morvik.Util.AppContentPath() }) do
    local ok, t = pcall(morvik.Util.GetFileText, base .. "data/gameserver.json")
    if ok and t then text = t break end
  end
  local config = cjson.decode(text or "")
  if type(config) ~= "table" or not tonumber(config.port) then return nil end
  return config.host or "127.0.0.1", tonumber(config.port)
end

local function notify()
  for _, fn in ipairs(listeners) do fn(net) end
end

local function send(cmd, write)
  local msg = morvik.NetData.GetOne()
  msg:SetWrite(cmd)
  if write then write(msg) end
  morvik.NetworkManager.Ins:SendMessage(msg)
end

local function request(cmd, write)
  if net.state == "online" then send(cmd, write) else queued[#queued + 1] = { cmd, write } end
  net.connect()
end

function net.connect()
  if net.state ~= "offline" then return end
  local host, port = address()
  if not host then
    print("net: no game server configured")
    return
  end
  net.state = "connecting"
  notify()
  morvik.NetworkManager.Ins:SendConnect(host, port)
end

-- fn(net) on every change of state or list; returns a function that stops it.
function net.watch(fn)
  listeners[#listeners + 1] = fn
  return function()
    for i, f in ipairs(listeners) do if f == fn then table.remove(listeners, i) return end end
  end
end

function net.submit(level, score)
  request(SUBMIT, function(msg)
    msg:WriteInt32(level)
    msg:WriteInt32(score)
  end)
end

function net.requestTop() request(TOP) end

-- game.onNetMsg hands every network event here.
function net.onMessage(_, status, msg)
  if status == NET.CONNECT then
    send(LOGIN, function(m) m:WriteString(progress.name()) end)
  elseif status == NET.DISCONNECT then
    -- What was waiting for this connection is dropped; the next request connects again.
    net.state, queued = "offline", {}
    print("net: disconnected")
    notify()
  elseif status == NET.DATA then
    if msg.cmd == LOGIN then
      local result, id = msg:ReadInt16(), msg:ReadInt32()
      if result ~= 0 then return end
      net.state = "online"
      print("net: logged in as " .. progress.name() .. " (player " .. id .. ")")
      local waiting = queued
      queued = {}
      for _, q in ipairs(waiting) do send(q[1], q[2]) end
      notify()
    elseif msg.cmd == SUBMIT then
      local result, total = msg:ReadInt16(), msg:ReadInt32()
      print("net: score " .. (result == 0 and "kept, total " .. total or "refused " .. result))
    elseif msg.cmd == TOP then
      local top = {}
      for i = 1, msg:ReadInt16() do top[i] = { name = msg:ReadString(), total = msg:ReadInt32() } end
      net.top = top
      print("net: top " .. #top)
      notify()
    end
  end
end

return net
