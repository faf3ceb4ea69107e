-- Scripts' face of sproto over "sproto.core": schema objects with encode/decode (packed or not), defaults,
-- and an RPC host that dispatches packed messages and attaches an encoder for outgoing requests.
--   local sp = sproto.parse(schema_text)          -- or sproto.new(compiled_bytes)
--   local server = sp:host "package"; local request = server:attach(sp)
--   local kind, name_or_session, args, respond, ud = server:dispatch(packed)

local core = require "sproto.core"

local sproto = {}
local host = {}
local schema_mt = { __index = sproto }
local host_mt = { __index = host }

local function wrap(cobj)
  return setmetatable({ __cobj = cobj, __types = {}, __protos = {} }, schema_mt)
end

function sproto.new(bin)
  return wrap(core.newproto(bin))
end

-- Wraps a core object made elsewhere (for example from core.loadproto).
function sproto.sharenew(cobj)
  return wrap(cobj)
end

function sproto.parse(text, name)
  local parser = require "3rd.sproto.sprotoparser"
  return sproto.new(parser.parse(text, name))
end

local function typeof(self, name)
  local st = self.__types[name]
  if not st then
    st = core.querytype(self.__cobj, name)
    self.__types[name] = st
  end
  return st
end

local function protocolof(self, key)
  local p = self.__protos[key]
  if p then return p end
  local a, request, response = core.protocol(self.__cobj, key)
  if a == nil then error("sproto protocol '" .. tostring(key) .. "' does not exist", 3) end
  if type(key) == "number" then
    p = { name = a, tag = key, request = request, response = response }
  else
    p = { name = key, tag = a, request = request, response = response }
  end
  self.__protos[p.name] = p
  self.__protos[p.tag] = p
  return p
end

function sproto:exist_type(name)
  return pcall(typeof, self, name) == true
end

function sproto:exist_proto(key)
  return self.__protos[key] ~= nil or core.protocol(self.__cobj, key) ~= nil
end

function sproto:queryproto(key)
  return protocolof(self, key)
end

function sproto:encode(name, t)
  return core.encode(typeof(self, name), t)
end

function sproto:decode(name, bin, ...)
  return core.decode(typeof(self, name), bin, ...)
end

function sproto:pencode(name, t)
  return core.pack(core.encode(typeof(self, name), t))
end

function sproto:pdecode(name, bin)
  return core.decode(typeof(self, name), core.unpack(bin))
end

function sproto:request_encode(key, t)
  local p = protocolof(self, key)
  if p.request then return core.encode(p.request, t), p.tag end
  return "", p.tag
end

function sproto:response_encode(key, t)
  local p = protocolof(self, key)
  if p.response then return core.encode(p.response, t) end
  return ""
end

function sproto:request_decode(key, bin)
  local p = protocolof(self, key)
  if p.request then return (core.decode(p.request, bin)), p.name end
  return nil, p.name
end

function sproto:response_decode(key, bin)
  local p = protocolof(self, key)
  if p.response then return (core.decode(p.response, bin)) end
  return nil
end

-- default(type) or default(protocol, "REQUEST" | "RESPONSE"): a table of the type's default values.
function sproto:default(name, which)
  if which == nil then return core.default(typeof(self, name)) end
  local p = protocolof(self, name)
  if which == "REQUEST" then return p.request and core.default(p.request) or nil end
  if which == "RESPONSE" then return p.response and core.default(p.response) or nil end
  error("default: the second argument must be nil, \"REQUEST\" or \"RESPONSE\"", 2)
end

sproto.pack = core.pack
sproto.unpack = core.unpack

-- rpc ------------------------------------------------------------------------------------------------------------

-- package type: type (protocol tag of a request), session, and optionally ud
function sproto:host(package_name)
  return setmetatable({
    __proto = self,
    __package = typeof(self, package_name or "package"),
    __sessions = {},
  }, host_mt)
end

local function header(self, tag, session, ud)
  return core.encode(self.__package, { type = tag, session = session, ud = ud })
end

local function responder(self, response, session)
  return function(args, ud)
    local head = header(self, nil, session, ud)
    if response then return core.pack(head .. core.encode(response, args or {})) end
    return core.pack(head)
  end
end

-- REQUEST: "REQUEST", protocol name, args, responder (nil without a session), ud
-- RESPONSE: "RESPONSE", session, args, ud
function host:dispatch(packed)
  local bin = core.unpack(packed)
  local head, used = core.decode(self.__package, bin)
  local content = bin:sub(used + 1)
  if head.type then
    local p = protocolof(self.__proto, head.type)
    local args = p.request and (core.decode(p.request, content)) or nil
    local respond = head.session and responder(self, p.response, head.session) or nil
    return "REQUEST", p.name, args, respond, head.ud
  end
  local session = head.session
  if session == nil then error("sproto message has neither a protocol nor a session", 2) end
  local response = self.__sessions[session]
  if response == nil then error("sproto response for unknown session " .. tostring(session), 2) end
  self.__sessions[session] = nil
  if response == true then return "RESPONSE", session, nil, head.ud end
  return "RESPONSE", session, (core.decode(response, content)), head.ud
end

-- Returns function(name, args, session, ud) that packs a request of the given schema; a session makes the
-- host expect the matching response.
function host:attach(sp)
  return function(name, args, session, ud)
    local p = protocolof(sp, name)
    if session then self.__sessions[session] = p.response or true end
    local head = header(self, p.tag, session, ud)
    if p.request then return core.pack(head .. core.encode(p.request, args or {})) end
    return core.pack(head)
  end
end

return sproto
