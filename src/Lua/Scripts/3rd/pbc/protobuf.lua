-- Message-mode protobuf for scripts, over the "protobuf.c" core: register descriptor sets, then encode and
-- decode tables by type name ("tutorial.Person"). Decoded tables answer missing fields with their defaults.

local c = require "protobuf.c"

local M = {}
local env = c._env_new()

function M.register(buffer)
  local ok, err = c._env_register(env, buffer)
  if not ok then error(err, 2) end
end

function M.register_file(filename)
  local f = assert(io.open(filename, "rb"))
  local buffer = f:read "*a"
  f:close()
  M.register(buffer)
end

-- encode(type, table) returns the bytes; with a function, returns what func(bytes, ...) returns.
function M.encode(message, t, func, ...)
  local bytes = c._encode(env, message, t)
  if func then return func(bytes, ...) end
  return bytes
end

-- decode(type, bytes [, length]) returns the table, or false and the reason.
function M.decode(typename, buffer, length)
  if length then buffer = buffer:sub(1, length) end
  local result, err = c._decode(env, typename, buffer)
  if not result then return false, err end
  return result
end

function M.default(typename)
  return c._default(env, typename)
end

-- check(type) tells whether a type is registered; check(type, field) whether it has that field.
function M.check(typename, field)
  if field ~= nil then return c._env_type(env, typename, field) ~= nil end
  return c._env_type(env, typename)
end

function M.enum_id(enum_type, enum_name)
  return c._env_enum_id(env, enum_type, enum_name)
end

function M.lasterror()
  return c._last_error(env)
end

-- A plain copy of a decoded table with its defaults filled in, for code that iterates with pairs.
function M.extract(tbl)
  local out = {}
  local mt = getmetatable(tbl)
  local defaults = mt and type(mt.__index) == "table" and mt.__index or nil
  if defaults then for k, v in pairs(defaults) do out[k] = v end end
  for k, v in pairs(tbl) do
    if type(v) == "table" then out[k] = M.extract(v) else out[k] = v end
  end
  return out
end

function M.key(tbl)
  return pairs(M.extract(tbl))
end

-- Decoded tables hold no native resources; kept so scripts written for manual closing still run.
function M.close_decoder() end

-- Pattern mode: pack("pkg.Type a b c", va, vb, vc) encodes the listed fields; unpack returns them in order.
local function pattern(fmt)
  local names = {}
  for word in fmt:gmatch("%S+") do names[#names + 1] = word end
  local typename = table.remove(names, 1)
  return typename, names
end

function M.pack(fmt, ...)
  local typename, names = pattern(fmt)
  local t = {}
  for i, name in ipairs(names) do t[name] = (select(i, ...)) end
  return c._encode(env, typename, t)
end

function M.unpack(fmt, buffer, length)
  local typename, names = pattern(fmt)
  local t = M.decode(typename, buffer, length)
  if not t then return nil end
  local values = {}
  for i, name in ipairs(names) do values[i] = t[name] end
  return unpack(values, 1, #names)
end

return M
