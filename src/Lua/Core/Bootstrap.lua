-- Runs once per state before anything else. Returns the message handler of protected calls, the dotted-path lookup,
-- a plain indexing function (so the host can index with metamethods inside a protected call), a coroutine step
-- that raises a failure with the coroutine's own traceback, and the entry step of host calls.
local error, traceback, type, tostring, gmatch, G = ...
local jit = G.jit

local function handler(e)
  if type(e) ~= "string" then e = tostring(e) end
  return { e, traceback("", 2) }
end

local function lookup(path)
  local v = G
  for part in gmatch(path, "[^%.]+") do
    local t = type(v)
    if t ~= "table" and t ~= "userdata" then return nil end
    v = v[part]
    if v == nil then return nil end
  end
  return v
end

local function index(t, k) return t[k] end

local cresume, status = coroutine.resume, coroutine.status
local function resume(co, ...)
  local ok, v = cresume(co, ...)
  if not ok then error(traceback(co, tostring(v)), 0) end
  return status(co) ~= "dead", v
end

-- The host enters Lua through this interpreted step: a function trace entered straight from the host's protected
-- call can end up exiting on every call, which costs microseconds each time.
local function invoke(f, ...) return f(...) end
if jit then jit.off(invoke) end

return handler, lookup, index, resume, invoke
