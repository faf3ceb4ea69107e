-- Metatables of bound host types. Member lookups stay in Lua tables; the host is asked (resolve) only the first time a
-- name is seen, and fills the tables. Called by the host with the tables and host functions of one type.
-- Getters and setters report their errors at the line that triggered the metamethod. native(members, setters,
-- resolve, cannotset) builds the host's own __index and __newindex of host objects, over one table of methods and
-- getters.
local native = ...
local rawget, error, tostring, setmetatable, type = rawget, error, tostring, setmetatable, type

local classes = {}

-- On LuaJIT, number-valued data members get getters and setters that call the host through the FFI, so a loop that
-- reads and writes them stays compiled. Any failure falls back to the plain host function, which reports it.
local ffi = jit and package.preload.ffi and require("ffi")
if ffi then
  local cast, type = ffi.cast, type
  local voidp = ffi.typeof("void *")
  local status = ffi.new("int[1]")
  local getp, setp, getvp, setvp
  local components = ffi.new("double[3]")
  local globals = _G

  function classes.entries(get, set, getvector, setvector)
    getp = cast("double (*)(int, void *, int *)", get)
    setp = cast("void (*)(int, void *, double, int *)", set)
    getvp = cast("void (*)(int, void *, double *, int *)", getvector)
    setvp = cast("void (*)(int, void *, double, double, double, int *)", setvector)
  end

  -- Vector members come back as the value table the host would build: the global class of that name (read at each
  -- access, as the host does) as metatable when it is a table.
  function classes.fastvector(id, slow, class, n)
    return function(self)
      if type(self) == "userdata" then
        getvp(id, cast(voidp, self), components, status)
        if status[0] == 0 then
          local v
          if n == 3 then v = { x = components[0], y = components[1], z = components[2] }
          else v = { x = components[0], y = components[1] } end
          local meta = rawget(globals, class)
          if type(meta) == "table" then setmetatable(v, meta) end
          return v
        end
      end
      return slow(self)
    end
  end

  -- A value table whose components are numbers (a missing z reads as 0, as the host reads it) is written through
  -- the FFI; anything else goes to the host function, which converts or refuses it. Writes need no class (the third
  -- argument, which reads use).
  function classes.fastvectorset(id, slow, _, n)
    return function(self, v)
      if type(self) == "userdata" and type(v) == "table" then
        local x, y, z = rawget(v, "x"), rawget(v, "y"), 0
        if n == 3 then z = rawget(v, "z") or 0 end
        if type(x) == "number" and type(y) == "number" and type(z) == "number" then
          setvp(id, cast(voidp, self), x, y, z, status)
          if status[0] == 0 then return end
        end
      end
      return slow(self, v)
    end
  end

  function classes.fastget(id, slow)
    return function(self)
      if type(self) == "userdata" then
        local v = getp(id, cast(voidp, self), status)
        if status[0] == 0 then return v end
      end
      return slow(self)
    end
  end

  function classes.fastset(id, slow)
    return function(self, v)
      if type(self) == "userdata" and type(v) == "number" then
        setp(id, cast(voidp, self), v, status)
        if status[0] == 0 then return end
      end
      return slow(self, v)
    end
  end
end

-- Host lists also answer list[i] (from 1) and #list.
local function listed(meta, item, len)
  if not item then return meta end
  local index, number = meta.__index, "number"
  meta.__index = function(self, k)
    if type(k) == number then return item(self, k) end
    return index(self, k)
  end
  meta.__len = len
  return meta
end

function classes.instance(name, methods, getters, setters, resolve, gc, tostr, item, len)
  local function cannotset(k) error("cannot set '" .. tostring(k) .. "' on " .. name, 3) end
  local meta = { __gc = gc, __tostring = tostr, __name = name }
  -- The native metamethods skip a Lua call per access, but a compiled trace cannot enter them, so the FFI path
  -- keeps the Lua ones.
  if not ffi then
    meta.__index, meta.__newindex = native(methods, setters, resolve, cannotset)
    return listed(meta, item, len)
  end
  local function index(self, k)
    local m = methods[k]
    if m ~= nil then return m end
    local g = getters[k]
    if g == nil and resolve(k) then
      m = methods[k]
      if m ~= nil then return m end
      g = getters[k]
    end
    if g == nil then return nil end
    local v = g(self)
    return v
  end
  local function newindex(self, k, v)
    local f = setters[k]
    if f == nil and resolve(k) then f = setters[k] end
    if f == nil then cannotset(k) end
    f(self, v)
  end
  meta.__index, meta.__newindex = index, newindex
  return listed(meta, item, len)
end

function classes.static(name, cls, constants, getters, setters, resolve)
  local function index(t, k)
    local c = constants[k]
    if c ~= nil then return c end
    local g = getters[k]
    if g == nil and resolve(k) then
      local v = rawget(t, k)
      if v ~= nil then return v end
      c = constants[k]
      if c ~= nil then return c end
      g = getters[k]
    end
    if g == nil then return nil end
    local v = g()
    return v
  end
  local function newindex(t, k, v)
    local f = setters[k]
    if f == nil and resolve(k) then f = setters[k] end
    if f == nil then
      if constants[k] ~= nil then error("'" .. tostring(k) .. "' of " .. name .. " is read-only", 2) end
      error("cannot set '" .. tostring(k) .. "' on " .. name, 2)
    end
    f(v)
  end
  return setmetatable(cls, { __index = index, __newindex = newindex, __tostring = function() return name end })
end

return classes
