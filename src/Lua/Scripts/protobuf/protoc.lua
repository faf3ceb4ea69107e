-- A small compiler from .proto text to the binary descriptor set that pb.load reads.
--   local protoc = require "protobuf.protoc"
--   assert(protoc:load [[ message Phone { optional string name = 1; } ]])
--   local p = protoc.new(); local bytes = p:compile(text, "game.proto"); local file = p:parse(text)
-- Covers proto2 and proto3: packages, imports (from p.loaded or the search paths), nested messages and enums,
-- oneof, map fields, proto3 optional, default values and the packed option. Services and extensions are read and left out.

local pb = require "pb"

local floor, char, byte, sub, find, format = math.floor, string.char, string.byte, string.sub, string.find, string.format
local concat, insert = table.concat, table.insert

local Parser = {}
Parser.__index = Parser

local M = setmetatable({}, { __index = Parser })

function M.new()
  return setmetatable({ loaded = {}, paths = { "" }, typemap = {} }, Parser)
end

-- lexer ----------------------------------------------------------------------------------------------------------

local Lexer = {}
Lexer.__index = Lexer

local function new_lexer(src, name)
  return setmetatable({ src = src, pos = 1, name = name or "<input>" }, Lexer)
end

function Lexer:where(pos)
  pos = pos or self.pos
  local line, col = 1, 1
  local s = self.src
  local i = 1
  while true do
    local nl = find(s, "\n", i, true)
    if not nl or nl >= pos then break end
    line = line + 1
    i = nl + 1
  end
  col = pos - i + 1
  return format("%s:%d:%d", self.name, line, col)
end

function Lexer:error(msg, pos)
  error(self:where(pos) .. ": " .. msg, 0)
end

function Lexer:skip_space()
  local s = self.src
  while true do
    local _, e = find(s, "^%s+", self.pos)
    if e then self.pos = e + 1 end
    if sub(s, self.pos, self.pos + 1) == "//" then
      local nl = find(s, "\n", self.pos, true)
      self.pos = nl and nl + 1 or #s + 1
    elseif sub(s, self.pos, self.pos + 1) == "/*" then
      local _, close = find(s, "*/", self.pos + 2, true)
      if not close then self:error("unterminated comment") end
      self.pos = close + 1
    else
      return
    end
  end
end

local escapes = { a = "\a", b = "\b", f = "\f", n = "\n", r = "\r", t = "\t", v = "\v", ["\\"] = "\\", ["'"] = "'", ['"'] = '"', ["?"] = "?" }

-- Returns the kind ("ident", "number", "string", "symbol", "eof") and the value of the next token.
function Lexer:next()
  self:skip_space()
  local s, pos = self.src, self.pos
  self.start = pos
  if pos > #s then return "eof", nil end
  local c = sub(s, pos, pos)
  local _, e = find(s, "^%.?[%a_][%w_%.]*", pos)
  if e then
    self.pos = e + 1
    return "ident", sub(s, pos, e)
  end
  if find(c, "[%d]") or (c == "." and find(s, "^%.%d", pos)) then
    local _, he = find(s, "^0[xX]%x+", pos)
    if he then
      self.pos = he + 1
      return "number", tonumber(sub(s, pos + 2, he), 16)
    end
    local _, ne = find(s, "^%d*%.?%d*[eE][%+%-]?%d+", pos)
    if not ne then _, ne = find(s, "^%d*%.?%d*", pos) end
    local text = sub(s, pos, ne)
    self.pos = ne + 1
    if find(text, "^0%d+$") then return "number", tonumber(sub(text, 2), 8) end
    local n = tonumber(text)
    if not n then self:error("malformed number '" .. text .. "'", pos) end
    return "number", n, text
  end
  if c == '"' or c == "'" then
    local out, i = {}, pos + 1
    while true do
      local ch = sub(s, i, i)
      if ch == "" or ch == "\n" then self:error("unterminated string", pos) end
      if ch == c then break end
      if ch == "\\" then
        local e1 = sub(s, i + 1, i + 1)
        if escapes[e1] then
          out[#out + 1] = escapes[e1]; i = i + 2
        elseif e1 == "x" or e1 == "X" then
          local hex = s:match("^%x%x?", i + 2)
          if not hex then self:error("bad hex escape", i) end
          out[#out + 1] = char(tonumber(hex, 16)); i = i + 2 + #hex
        elseif find(e1, "%d") then
          local oct = s:match("^[0-7][0-7]?[0-7]?", i + 1)
          out[#out + 1] = char(tonumber(oct, 8) % 256); i = i + 1 + #oct
        else
          self:error("bad escape '\\" .. e1 .. "'", i)
        end
      else
        out[#out + 1] = ch; i = i + 1
      end
    end
    self.pos = i + 1
    return "string", concat(out)
  end
  self.pos = pos + 1
  return "symbol", c
end

function Lexer:peek()
  local save = self.pos
  local kind, value = self:next()
  self.pos = save
  return kind, value
end

function Lexer:expect(symbol)
  local kind, value = self:next()
  if value ~= symbol or (kind ~= "symbol" and kind ~= "ident") then
    self:error(format("'%s' expected, got '%s'", symbol, tostring(value or "end of file")), self.start)
  end
end

function Lexer:test(symbol)
  local kind, value = self:peek()
  if value == symbol and (kind == "symbol" or kind == "ident") then
    self:next()
    return true
  end
  return false
end

function Lexer:ident(what)
  local kind, value = self:next()
  if kind ~= "ident" then self:error((what or "name") .. " expected, got '" .. tostring(value or "end of file") .. "'", self.start) end
  return value
end

function Lexer:integer(what)
  local negative = self:test("-")
  local kind, value = self:next()
  if kind ~= "number" or value ~= floor(value) then self:error((what or "integer") .. " expected", self.start) end
  return negative and -value or value
end

-- A constant: number, string, identifier (true, false, enum names, inf, nan) as text for default values.
function Lexer:constant()
  local sign = ""
  if self:test("-") then sign = "-" elseif self:test("+") then sign = "" end
  local kind, value, text = self:next()
  if kind == "number" then return sign .. (text or tostring(value)), kind end
  if kind == "ident" or kind == "string" then return sign .. value, kind end
  if kind == "symbol" and value == "{" then
    -- aggregate option value: skip it
    local depth = 1
    while depth > 0 do
      local k, v = self:next()
      if k == "eof" then self:error("unterminated option value") end
      if v == "{" then depth = depth + 1 elseif v == "}" then depth = depth - 1 end
    end
    return nil, "aggregate"
  end
  self:error("constant expected", self.start)
end

-- parser ---------------------------------------------------------------------------------------------------------

local labels = { optional = 1, required = 2, repeated = 3 }
local scalar = {
  double = 1, float = 2, int64 = 3, uint64 = 4, int32 = 5, fixed64 = 6, fixed32 = 7, bool = 8, string = 9,
  bytes = 12, uint32 = 13, sfixed32 = 15, sfixed64 = 16, sint32 = 17, sint64 = 18,
}
local TYPE_MESSAGE, TYPE_ENUM = 11, 14

local function camel(name)
  local s = name:gsub("_(%w)", function(c) return c:upper() end)
  return s:sub(1, 1):upper() .. s:sub(2)
end

-- Reads "[a = b, ...]" after a field or enum value.
local function field_options(lex)
  local opts = {}
  if not lex:test("[") then return opts end
  repeat
    local name
    if lex:test("(") then
      name = "(" .. lex:ident("option name") .. ")"
      lex:expect(")")
      local _, v = lex:peek()
      if type(v) == "string" and v:sub(1, 1) == "." then name = name .. lex:ident() end
    else
      name = lex:ident("option name")
    end
    lex:expect("=")
    opts[name] = lex:constant()
  until not lex:test(",")
  lex:expect("]")
  return opts
end

local function skip_statement(lex)
  -- skips to the end of a statement or a balanced block
  local depth = 0
  while true do
    local kind, v = lex:next()
    if kind == "eof" then lex:error("unexpected end of file") end
    if kind == "symbol" then
      if v == "{" then depth = depth + 1
      elseif v == "}" then depth = depth - 1; if depth <= 0 then lex:test(";"); return end
      elseif v == ";" and depth == 0 then return end
    end
  end
end

local function parse_option(lex, into)
  local name
  if lex:test("(") then name = "(" .. lex:ident() .. ")"; lex:expect(")") ; if lex:test(".") then name = name .. "." .. lex:ident() end
  else name = lex:ident("option name") end
  lex:expect("=")
  local value = lex:constant()
  lex:expect(";")
  if into then into[name] = value end
end

local parse_message, parse_enum

function parse_enum(lex, scope)
  local enum = { name = lex:ident("enum name"), value = {} }
  lex:expect("{")
  while not lex:test("}") do
    if lex:test("option") then parse_option(lex)
    elseif lex:test("reserved") then skip_statement(lex)
    elseif not lex:test(";") then
      local name = lex:ident("enum value name")
      lex:expect("=")
      local number = lex:integer("enum value")
      field_options(lex)
      lex:expect(";")
      insert(enum.value, { name = name, number = number })
    end
  end
  if #enum.value == 0 then lex:error("enum '" .. enum.name .. "' has no values") end
  return enum
end

local function parse_field(self, lex, msg, label, oneof_index)
  local start = lex.pos
  local type_name = lex:ident("field type")
  if type_name == "map" and lex:test("<") then
    local key = lex:ident("map key type")
    lex:expect(",")
    local value = lex:ident("map value type")
    lex:expect(">")
    local name = lex:ident("field name")
    lex:expect("=")
    local number = lex:integer("field number")
    field_options(lex)
    lex:expect(";")
    local entry = {
      name = camel(name) .. "Entry", field = {}, nested_type = {}, enum_type = {}, oneof_decl = {},
      options = { map_entry = true },
    }
    insert(entry.field, self:make_field(lex, "key", 1, 1, key, {}, start))
    insert(entry.field, self:make_field(lex, "value", 2, 1, value, {}, start))
    insert(msg.nested_type, entry)
    insert(msg.field, { name = name, number = number, label = 3, type = TYPE_MESSAGE, type_name = entry.name, pos = start })
    return
  end
  if type_name == "group" then lex:error("groups are not supported", start) end
  local name = lex:ident("field name")
  lex:expect("=")
  local number = lex:integer("field number")
  if number < 1 or number > 536870911 then lex:error("field number out of range", start) end
  local opts = field_options(lex)
  lex:expect(";")
  local field = self:make_field(lex, name, number, label, type_name, opts, start)
  field.oneof_index = oneof_index
  insert(msg.field, field)
  return field
end

function Parser:make_field(lex, name, number, label, type_name, opts, pos)
  local field = { name = name, number = number, label = label, pos = pos }
  if scalar[type_name] then field.type = scalar[type_name] else field.type_name = type_name; field.lex = lex end
  if opts.default ~= nil then field.default_value = opts.default end
  if opts.packed ~= nil then field.options = { packed = opts.packed == "true" } end
  return field
end

function parse_message(self, lex, syntax)
  local msg = { name = lex:ident("message name"), field = {}, nested_type = {}, enum_type = {}, oneof_decl = {} }
  lex:expect("{")
  while not lex:test("}") do
    local kind, word = lex:peek()
    if kind == "eof" then lex:error("'}' expected") end
    if lex:test(";") then
    elseif word == "message" then lex:next(); insert(msg.nested_type, parse_message(self, lex, syntax))
    elseif word == "enum" then lex:next(); insert(msg.enum_type, parse_enum(lex))
    elseif word == "option" then lex:next(); parse_option(lex)
    elseif word == "reserved" or word == "extensions" or word == "extend" then lex:next(); skip_statement(lex)
    elseif word == "oneof" then
      lex:next()
      insert(msg.oneof_decl, { name = lex:ident("oneof name") })
      local index = #msg.oneof_decl - 1
      lex:expect("{")
      while not lex:test("}") do
        if lex:test("option") then parse_option(lex)
        elseif not lex:test(";") then parse_field(self, lex, msg, 1, index) end
      end
    else
      local label = labels[word]
      if label then lex:next()
      elseif syntax == "proto2" and word ~= "map" then lex:error("field label expected in proto2", lex.pos)
      else label = 1 end
      local field = parse_field(self, lex, msg, label)
      if field and syntax == "proto3" then
        if word == "required" then lex:error("required fields are not allowed in proto3", field.pos) end
        if word == "optional" then field.proto3_optional = true end
      end
    end
  end
  -- proto3 optional fields sit in oneofs of their own, declared after the real ones
  for _, f in ipairs(msg.field) do
    if f.proto3_optional then
      insert(msg.oneof_decl, { name = "_" .. f.name })
      f.oneof_index = #msg.oneof_decl - 1
    end
  end
  return msg
end

function Parser:parse(src, name)
  name = name or "<input>"
  local lex = new_lexer(src, name)
  local file = { name = name, dependency = {}, message_type = {}, enum_type = {}, options = {} }
  local syntax = "proto2"
  if lex:test("syntax") then
    lex:expect("=")
    local kind, v = lex:next()
    if kind ~= "string" or (v ~= "proto2" and v ~= "proto3") then lex:error("unknown syntax '" .. tostring(v) .. "'", lex.start) end
    syntax = v
    lex:expect(";")
  end
  file.syntax = syntax == "proto3" and "proto3" or nil
  while true do
    local kind, word = lex:peek()
    if kind == "eof" then break end
    if lex:test(";") then
    elseif word == "package" then lex:next(); file.package = lex:ident("package name"); lex:expect(";")
    elseif word == "import" then
      lex:next()
      if not lex:test("public") then lex:test("weak") end
      local k, dep = lex:next()
      if k ~= "string" then lex:error("file name expected after import", lex.start) end
      lex:expect(";")
      insert(file.dependency, dep)
      self:import(dep)
    elseif word == "option" then lex:next(); parse_option(lex, file.options)
    elseif word == "message" then lex:next(); insert(file.message_type, parse_message(self, lex, syntax))
    elseif word == "enum" then lex:next(); insert(file.enum_type, parse_enum(lex))
    elseif word == "service" or word == "extend" then lex:next(); skip_statement(lex)
    else lex:error("unexpected '" .. tostring(word) .. "'", lex.pos) end
  end
  file.options = nil
  self:resolve(file)
  self.loaded = self.loaded or {}
  self.loaded[name] = file
  return file
end

-- imports --------------------------------------------------------------------------------------------------------

function Parser:addpath(path)
  self.paths = self.paths or { "" }
  insert(self.paths, path)
end

function Parser:import(name)
  self.loaded = self.loaded or {}
  if self.loaded[name] then return self.loaded[name] end
  for _, dir in ipairs(self.paths or { "" }) do
    local path = dir == "" and name or dir .. "/" .. name
    local f = io.open(path, "rb")
    if f then
      local text = f:read "*a"
      f:close()
      return self:parse(text, name)
    end
  end
  if self.unknown_import == true then return nil end
  if type(self.unknown_import) == "function" then return self:unknown_import(name) end
  error("module '" .. name .. "' not found", 0)
end

-- type resolution ------------------------------------------------------------------------------------------------

local function register_types(typemap, prefix, list, kind)
  for _, t in ipairs(list) do
    local full = prefix .. "." .. t.name
    typemap[full] = kind
    if kind == "message" then
      register_types(typemap, full, t.nested_type, "message")
      register_types(typemap, full, t.enum_type, "enum")
    end
  end
end

function Parser:lookup(name, scope)
  local typemap = self.typemap
  if name:sub(1, 1) == "." then
    local kind = typemap[name] or select(3, pb.type(name))
    return kind and name, kind
  end
  -- innermost scope first, as in the language
  local s = scope
  while true do
    local full = s .. "." .. name
    local kind = typemap[full] or select(3, pb.type(full))
    if kind then return full, kind end
    if s == "" then break end
    s = s:match("^(.*)%.[^%.]*$") or ""
  end
  return nil
end

function Parser:resolve(file)
  self.typemap = self.typemap or {}
  local prefix = file.package and "." .. file.package or ""
  register_types(self.typemap, prefix, file.message_type, "message")
  register_types(self.typemap, prefix, file.enum_type, "enum")
  local function walk(list, scope)
    for _, msg in ipairs(list) do
      local full = scope .. "." .. msg.name
      for _, f in ipairs(msg.field) do
        if f.type_name then
          local resolved, kind = self:lookup(f.type_name, full)
          if not resolved then
            if self.unknown_type == true then
              resolved, kind = "." .. f.type_name, "message"
            elseif type(self.unknown_type) == "function" then
              resolved, kind = self:unknown_type(f.type_name)
            end
            if not resolved then f.lex:error("unknown type '" .. f.type_name .. "'", f.pos) end
          end
          f.type_name = resolved
          f.type = kind == "enum" and TYPE_ENUM or TYPE_MESSAGE
          if f.type == TYPE_MESSAGE and f.default_value then f.lex:error("message field '" .. f.name .. "' cannot have a default", f.pos) end
        end
        f.lex, f.pos = nil, nil
      end
      walk(msg.nested_type, full)
    end
  end
  walk(file.message_type, prefix)
end

-- descriptor writer ----------------------------------------------------------------------------------------------

local function varint(out, n)
  local hi, lo = 0, n
  if n < 0 then
    -- two's complement over 64 bits, in two exact halves
    lo = n % 4294967296
    hi = 4294967296 + floor(n / 4294967296)
  elseif n >= 4294967296 then
    hi = floor(n / 4294967296)
    lo = n % 4294967296
  end
  while hi > 0 or lo >= 128 do
    out[#out + 1] = char(lo % 128 + 128)
    lo = floor(lo / 128) + (hi % 128) * 33554432
    hi = floor(hi / 128)
  end
  out[#out + 1] = char(lo)
end

local function bytes_field(out, number, s)
  varint(out, number * 8 + 2)
  varint(out, #s)
  out[#out + 1] = s
end

-- descriptor.proto field numbers of the parts written here
local S_ENUM_VALUE = { { "name", 1, "s" }, { "number", 2, "i" } }
local S_ENUM = { { "name", 1, "s" }, { "value", 2, "m", S_ENUM_VALUE } }
local S_FIELD_OPTIONS = { { "packed", 2, "b" } }
local S_FIELD = {
  { "name", 1, "s" }, { "number", 3, "i" }, { "label", 4, "i" }, { "type", 5, "i" }, { "type_name", 6, "s" },
  { "default_value", 7, "s" }, { "options", 8, "o", S_FIELD_OPTIONS }, { "oneof_index", 9, "i" },
  { "proto3_optional", 17, "b" },
}
local S_ONEOF = { { "name", 1, "s" } }
local S_MESSAGE_OPTIONS = { { "map_entry", 7, "b" } }
local S_MESSAGE = {
  { "name", 1, "s" }, { "field", 2, "m", S_FIELD }, { "nested_type", 3, "m" }, { "enum_type", 4, "m", S_ENUM },
  { "options", 7, "o", S_MESSAGE_OPTIONS }, { "oneof_decl", 8, "m", S_ONEOF },
}
S_MESSAGE[3][4] = S_MESSAGE
local S_FILE = {
  { "name", 1, "s" }, { "package", 2, "s" }, { "dependency", 3, "ls" }, { "message_type", 4, "m", S_MESSAGE },
  { "enum_type", 5, "m", S_ENUM }, { "syntax", 12, "s" },
}

local function encode(t, schema)
  local out = {}
  for _, d in ipairs(schema) do
    local name, number, kind, sub_schema = d[1], d[2], d[3], d[4]
    local v = t[name]
    if v ~= nil then
      if kind == "s" then bytes_field(out, number, v)
      elseif kind == "i" then varint(out, number * 8); varint(out, v)
      elseif kind == "b" then varint(out, number * 8); varint(out, v and 1 or 0)
      elseif kind == "ls" then for _, s in ipairs(v) do bytes_field(out, number, s) end
      elseif kind == "o" then bytes_field(out, number, encode(v, sub_schema))
      elseif kind == "m" then for _, m in ipairs(v) do bytes_field(out, number, encode(m, sub_schema)) end end
    end
  end
  return concat(out)
end

-- Imports first, each once; `skip` holds the files to leave out (already written or already in pb).
local function write_with_imports(self, file, out, skip)
  for _, dep in ipairs(file.dependency) do
    local f = self.loaded[dep]
    if f and not skip[dep] then
      skip[dep] = true
      write_with_imports(self, f, out, skip)
      bytes_field(out, 1, encode(f, S_FILE))
    end
  end
end

function Parser:compile(src, name)
  local file = self:parse(src, name)
  local out = {}
  if self.include_imports then write_with_imports(self, file, out, {}) end
  bytes_field(out, 1, encode(file, S_FILE))
  return concat(out)
end

-- Compiles and loads into pb, with the imports pb has not been given yet; raises the parse error, or returns
-- false and the reason when pb rejects the set.
function Parser:load(src, name)
  local file = self:parse(src, name)
  self.in_pb = self.in_pb or {}
  local out = {}
  write_with_imports(self, file, out, self.in_pb)
  bytes_field(out, 1, encode(file, S_FILE))
  local ok, pos, msg = pb.load(concat(out))
  if not ok then return false, msg or ("descriptor rejected at " .. tostring(pos)) end
  self.in_pb[file.name] = true
  return true
end

function Parser:loadfile(path)
  local f = assert(io.open(path, "rb"))
  local text = f:read "*a"
  f:close()
  return self:load(text, path:match("[^/\\]+$"))
end

return M
