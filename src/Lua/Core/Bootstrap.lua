-- Runs once per state before anything else. Returns the message handler of protected calls, the dotted-path lookup,
-- a plain indexing function (so the host can index with metamethods inside a protected call), and a coroutine step
-- that raises a failure with the coroutine's own traceback.
local error, traceback, type, tostring, gmatch, G = ...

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

return handler, lookup, index, resume
