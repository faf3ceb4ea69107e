-- The standard library as game scripts get it. Runs once per state with the host's path check and temporary-name
-- functions; returns a function that puts every original back (the development switch).
local check, tmpname = ...
local type, error, ipairs, loadstring, load, G = type, error, ipairs, loadstring, load, _G
local io, os, package, debug = io, os, package, debug
local open, lines, input, output = io.open, io.lines, io.input, io.output

local taken = {}
local function take(t, key, replacement)
  taken[#taken + 1] = { t, key, t[key] }
  t[key] = replacement
end

local function refused(name)
  return function() error(name .. " is not available to game scripts", 2) end
end

local function writes(mode) return type(mode) == "string" and mode:find("[wa+]") ~= nil end

-- Compiled chunks are never loaded from scripts: crafted bytecode reads and writes memory at will.
local BINARY = "binary chunks are not available to game scripts"
local function text(s) return type(s) ~= "string" or s:byte(1) ~= 27 end

take(G, "loadstring", function(s, name)
  if not text(s) then return nil, BINARY end
  return loadstring(s, name)
end)

take(G, "load", function(chunk, name)
  if type(chunk) == "string" then
    if not text(chunk) then return nil, BINARY end
    return loadstring(chunk, name)
  end
  local first = true
  return load(function()
    local piece = chunk()
    if first and piece ~= nil and piece ~= "" then
      first = false
      if not text(piece) then error(BINARY, 0) end
    end
    return piece
  end, name)
end)

-- Reads a script file through the path check, as loadfile does, text only.
local function loadchecked(path)
  if type(path) ~= "string" then return nil, "a file name is needed" end
  local resolved, why = check(path, false)
  if not resolved then return nil, why end
  local f, ferr = open(resolved, "rb")
  if not f then return nil, ferr end
  local source = f:read("*a")
  f:close()
  if not text(source) then return nil, path .. ": " .. BINARY end
  if source:sub(1, 1) == "#" then source = "--" .. source end
  return loadstring(source, "@" .. path)
end

take(G, "loadfile", loadchecked)
take(G, "dofile", function(path)
  local f, e = loadchecked(path)
  if not f then error(e, 2) end
  return f()
end)

take(io, "open", function(path, mode)
  local resolved, why = check(path, writes(mode))
  if not resolved then return nil, why end
  return open(resolved, mode)
end)

take(io, "lines", function(path, ...)
  if path == nil then return lines() end
  local resolved, why = check(path, false)
  if not resolved then error(why, 2) end
  return lines(resolved, ...)
end)

local function redirect(original, write)
  return function(file)
    if type(file) ~= "string" then return original(file) end
    local resolved, why = check(file, write)
    if not resolved then error(why, 2) end
    return original(resolved)
  end
end
take(io, "input", redirect(input, false))
take(io, "output", redirect(output, true))

local remove, rename = os.remove, os.rename
take(os, "remove", function(path)
  local resolved, why = check(path, true)
  if not resolved then return nil, why end
  return remove(resolved)
end)
take(os, "rename", function(from, to)
  local a, why = check(from, true)
  if not a then return nil, why end
  local b, why2 = check(to, true)
  if not b then return nil, why2 end
  return rename(a, b)
end)
take(os, "tmpname", tmpname)

take(os, "execute", refused("os.execute"))
take(os, "exit", refused("os.exit"))
take(io, "popen", refused("io.popen"))
take(package, "loadlib", refused("package.loadlib"))
for _, name in ipairs({ "ffi", "jit.util", "jit.profile" }) do
  take(package.preload, name, nil)
  take(package.loaded, name, nil)
end

local reporting = { traceback = debug.traceback, getinfo = debug.getinfo }
take(G, "debug", reporting)
take(package.loaded, "debug", reporting)

return function()
  for i = #taken, 1, -1 do
    local t = taken[i]
    t[1][t[2]] = t[3]
  end
end
