-- Runs once per state before anything else. Receives the host's error marker and returns the wrapper that raises
-- a host function's failure as a Lua error, the message handler of protected calls, the dotted-path lookup,
-- a plain indexing function (so the host can index with metamethods inside a protected call), a coroutine step
-- that raises a failure with the coroutine's own traceback, and the entry step of host calls.
local MARK, error, traceback, type, tostring, gmatch, G = ...
local jit = G.jit

local function check(a, ...)
  if a == MARK then error((...), 2) end
  return a, ...
end

local function wrap(f, n)
  if n == 0 then
    return function(...) local a, b = f(...) if a == MARK then error(b, 2) end end
  elseif n == 1 then
    return function(...) local a, b = f(...) if a == MARK then error(b, 2) end return a end
  end
  return function(...) return check(f(...)) end
end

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

return wrap, handler, lookup, index, resume, invoke
