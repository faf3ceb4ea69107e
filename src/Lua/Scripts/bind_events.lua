-- Script events. Handlers are called in the order added; one failing handler does not stop the others, and the
-- first failure is raised after all have run. Adding or removing during a dispatch takes effect afterwards.
local xpcall, error, remove, select, unpack, type, tostring = xpcall, error, table.remove, select, unpack, type, tostring
local report = require("bind_errors").handler

-- Calls a handler under the error reporter, which keeps the handler's own traceback. LuaJIT's xpcall passes arguments;
-- on PUC Lua a trampoline reads them from the dispatch under way (it reads them before any nested dispatch can).
local protect
if jit then
  protect = function(h, ...)
    if h.owner ~= nil then return xpcall(h.fn, report, h.owner, ...) end
    return xpcall(h.fn, report, ...)
  end
else
  local fn, owner, count, a1, a2, rest
  local function call(f, o, ...)
    if o ~= nil then return f(o, ...) end
    return f(...)
  end
  -- Frame events pass at most two values: those go without a table.
  local function trampoline()
    if count == 0 then return call(fn, owner) end
    if count == 1 then return call(fn, owner, a1) end
    if count == 2 then return call(fn, owner, a1, a2) end
    return call(fn, owner, unpack(rest, 1, count))
  end
  protect = function(h, ...)
    fn, owner, count = h.fn, h.owner, select("#", ...)
    if count <= 2 then a1, a2 = ... else rest = { ... } end
    return xpcall(trampoline, report)
  end
end

local Event = {}
Event.__index = Event
_G.Event = Event

function Event.New(name)
  return setmetatable({ name = name, handlers = {}, dispatching = false, dirty = false }, Event)
end

-- Add(fn[, owner]): fn is called as fn(owner, ...) when an owner is given, otherwise fn(...). Returns a handle for Remove.
function Event:Add(fn, owner)
  local handle = { fn = fn, owner = owner }
  self.handlers[#self.handlers + 1] = handle
  return handle
end

-- Remove(handle) or Remove(fn[, owner]).
function Event:Remove(fn, owner)
  for _, h in ipairs(self.handlers) do
    if h == fn or (h.fn == fn and h.owner == owner) then
      h.removed = true
      self.dirty = true
      break
    end
  end
  if not self.dispatching then self:Compact() end
end

function Event:Compact()
  if not self.dirty then return end
  local list = self.handlers
  for i = #list, 1, -1 do
    if list[i].removed then remove(list, i) end
  end
  self.dirty = false
end

function Event:Clear()
  for _, h in ipairs(self.handlers) do h.removed = true end
  self.dirty = true
  if not self.dispatching then self:Compact() end
end

function Event:Count() return #self.handlers end

function Event:Dispatch(...)
  local list = self.handlers
  local n = #list
  local first
  self.dispatching = true
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err = protect(h, ...)
      -- Running out of memory skips the reporter.
      if not ok and first == nil then first = type(err) == "table" and err[1] .. err[2] or tostring(err) end
    end
  end
  self.dispatching = false
  self:Compact()
  if first ~= nil then error(self.name .. ": " .. first, 0) end
end

-- The looper dispatches these: every frame (scaled delta, unscaled delta), after all per-frame work (same), and every
-- physics step (fixed step length).
FrameEvent = Event.New("FrameEvent")
LateFrameEvent = Event.New("LateFrameEvent")
PhysicsStepEvent = Event.New("PhysicsStepEvent")
