-- Script events. Handlers are called in the order added; one failing handler does not stop the others, and the
-- first failure is raised after all have run. Adding or removing during a dispatch takes effect afterwards.
local xpcall, error, select, unpack, type, tostring = xpcall, error, select, unpack, type, tostring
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

-- Stand in for a nil fn or owner as a table key, and key the number of owners under one fn (next() on a table
-- emptied by removals scans its dead slots, so emptiness is counted instead).
local NIL, OWNERS = {}, {}

function Event.New(name)
  -- keyed: fn -> owner -> the earliest live handle of that pair; later ones of the same pair follow through knext
  -- (the earliest also knows the last), so that removing is constant-time. Removed handles leave the list at one
  -- compaction pass.
  return setmetatable({ name = name, handlers = {}, keyed = {}, live = 0, depth = 0, dirty = false }, Event)
end

local function unlink(self, h)
  local fk, ok = h.fn, h.owner
  if fk == nil then fk = NIL end
  if ok == nil then ok = NIL end
  local byOwner = self.keyed[fk]
  local first, after, before = byOwner[ok], h.knext, h.kprev
  if h == first then
    if after then
      after.kprev, after.klast = nil, first.klast
      byOwner[ok] = after
    else
      byOwner[ok] = nil
      local owners = byOwner[OWNERS] - 1
      byOwner[OWNERS] = owners
      if owners == 0 then self.keyed[fk] = nil end
    end
  else
    before.knext = after
    if after then after.kprev = before else first.klast = before end
  end
  h.knext, h.kprev, h.klast, h.removed = nil, nil, nil, true
  self.live = self.live - 1
  self.dirty = true
end

-- Outside a dispatch the list is compacted once the removed handles outnumber the live ones, so a run of removals
-- costs constant time each.
local function settle(self)
  if self.depth == 0 and #self.handlers > 2 * self.live + 8 then self:Compact() end
end

-- Add(fn[, owner]): fn is called as fn(owner, ...) when an owner is given, otherwise fn(...). Returns a handle for Remove.
function Event:Add(fn, owner)
  local handle = { fn = fn, owner = owner, event = self }
  local fk, ok = fn, owner
  if fk == nil then fk = NIL end
  if ok == nil then ok = NIL end
  local byOwner = self.keyed[fk]
  if byOwner == nil then byOwner = { [OWNERS] = 0 }; self.keyed[fk] = byOwner end
  local first = byOwner[ok]
  if first == nil then
    byOwner[ok] = handle
    byOwner[OWNERS] = byOwner[OWNERS] + 1
  else
    local last = first.klast or first
    last.knext, handle.kprev, first.klast = handle, last, handle
  end
  self.handlers[#self.handlers + 1] = handle
  self.live = self.live + 1
  return handle
end

-- Remove(handle) or Remove(fn[, owner]); the latter removes the earliest live handler added with that fn and owner.
function Event:Remove(fn, owner)
  if type(fn) == "table" and rawget(fn, "event") == self then
    if not fn.removed then unlink(self, fn) end
  else
    local byOwner = self.keyed[fn == nil and NIL or fn]
    local first = byOwner and byOwner[owner == nil and NIL or owner]
    if first then unlink(self, first) end
  end
  settle(self)
end

-- Drops removed handles in one stable pass.
function Event:Compact()
  if not self.dirty then return end
  local list, n, j = self.handlers, #self.handlers, 0
  for i = 1, n do
    local h = list[i]
    if not h.removed then j = j + 1; list[j] = h end
  end
  for i = j + 1, n do list[i] = nil end
  self.dirty = false
end

function Event:Clear()
  for _, h in ipairs(self.handlers) do h.removed = true; h.knext, h.kprev, h.klast = nil, nil, nil end
  self.keyed, self.live, self.dirty = {}, 0, true
  if self.depth == 0 then self:Compact() end
end

-- Live handlers; during a dispatch, those removed in it still count until it ends.
function Event:Count()
  if self.depth == 0 then return self.live end
  return #self.handlers
end

function Event:Dispatch(...)
  if self.depth == 0 then self:Compact() end
  local list = self.handlers
  local n = #list
  local first
  -- A nested dispatch of the same event must not compact the list under the outer one.
  self.depth = self.depth + 1
  for i = 1, n do
    local h = list[i]
    if not h.removed then
      local ok, err = protect(h, ...)
      -- Running out of memory skips the reporter.
      if not ok and first == nil then first = type(err) == "table" and err[1] .. err[2] or tostring(err) end
    end
  end
  self.depth = self.depth - 1
  if self.depth == 0 then self:Compact() end
  if first ~= nil then error(self.name .. ": " .. tostring(first), 0) end
end

-- The looper dispatches these: every frame (scaled delta, unscaled delta), after all per-frame work (same), and every
-- physics step (fixed step length).
FrameEvent = Event.New("FrameEvent")
LateFrameEvent = Event.New("LateFrameEvent")
PhysicsStepEvent = Event.New("PhysicsStepEvent")
