-- Runs once per state before anything else. Returns the message handler of protected calls, the dotted-path lookup,
-- a plain indexing function (so the host can index with metamethods inside a protected call), and a coroutine step
-- that raises a failure with the coroutine's own traceback.
local error, traceback, type, tostring, gmatch, G = ...

-- A readable message for any error value: error(nil) and error({}) say what was raised instead of "nil" or "table: 0x...".
local next, getmetatable, concat = next, getmetatable, G.table.concat
local function describe(e)
  local t = type(e)
  if t == "string" or t == "number" then return tostring(e) end
  if e == nil then return "error raised without a message (error object is nil)" end
  local meta = getmetatable(e)
  if type(meta) == "table" and meta.__tostring then return tostring(e) end
  if t ~= "table" then return "(error object is a " .. t .. " value: " .. tostring(e) .. ")" end
  local fields, k, v = {}, next(e)
  while k ~= nil and #fields < 4 do
    fields[#fields + 1] = tostring(k) .. " = " .. (type(v) == "string" and ("%q"):format(v) or tostring(v))
    k, v = next(e, k)
  end
  if k ~= nil then fields[#fields + 1] = "..." end
  return "(error object is a table value: {" .. (k == nil and #fields == 0 and "" or " " .. concat(fields, ", ") .. " ") .. "})"
end

local function handler(e)
  return { describe(e), traceback("", 2) }
end

-- The base scripts report errors of the calls they protect the same way.
G.package.loaded.bind_errors = { describe = describe, handler = handler }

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
