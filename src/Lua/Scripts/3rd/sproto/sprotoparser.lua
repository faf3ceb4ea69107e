-- Compiles sproto schema text into the binary schema "sproto.core" reads:
--   .Person { name 0 : string  age 1 : integer  children 2 : *Person  height 3 : integer(2) }
--   .Book { pages 0 : *Page(number) }   -- (field) keys an array by that field; () makes a two-field map
--   login 1 { request { user 0 : string } response { ok 0 : boolean } }
-- Comments start with #. Errors name the line.

local floor, char, concat, insert, sort = math.floor, string.char, table.concat, table.insert, table.sort

local M = {}

local BUILTIN = { integer = 0, boolean = 1, string = 2, binary = 2, double = 3 }

-- tokens ---------------------------------------------------------------------------------------------------------

local function tokenize(text, chunk)
  local tokens, pos, line = {}, 1, 1
  local n = #text
  while pos <= n do
    local c = text:sub(pos, pos)
    if c == "\n" then
      line = line + 1; pos = pos + 1
    elseif c:find("%s") then
      pos = pos + 1
    elseif c == "#" then
      local nl = text:find("\n", pos, true)
      pos = nl or n + 1
    else
      local s, e = text:find("^[%a_][%w_%.]*", pos)
      if s then
        insert(tokens, { kind = "name", value = text:sub(s, e), line = line })
        pos = e + 1
      else
        s, e = text:find("^%-?%d+", pos)
        if s then
          insert(tokens, { kind = "number", value = tonumber(text:sub(s, e)), line = line })
          pos = e + 1
        elseif c:find("[{}:%*%(%)%.]") then
          insert(tokens, { kind = c, value = c, line = line })
          pos = pos + 1
        else
          error(string.format("%s:%d: unexpected character '%s'", chunk, line, c), 0)
        end
      end
    end
  end
  return tokens
end

local Stream = {}
Stream.__index = Stream

function Stream:fail(msg, token)
  token = token or self.tokens[self.i] or { line = self.tokens[#self.tokens] and self.tokens[#self.tokens].line or 1 }
  error(string.format("%s:%d: %s", self.chunk, token.line, msg), 0)
end

function Stream:peek() return self.tokens[self.i] end

function Stream:take(kind, what)
  local t = self.tokens[self.i]
  if not t or t.kind ~= kind then
    self:fail((what or ("'" .. kind .. "'")) .. " expected" .. (t and (", got '" .. tostring(t.value) .. "'") or " at end of schema"))
  end
  self.i = self.i + 1
  return t
end

function Stream:test(kind)
  local t = self.tokens[self.i]
  if t and t.kind == kind then
    self.i = self.i + 1
    return t
  end
end

-- grammar --------------------------------------------------------------------------------------------------------

local function parse_struct_body(s, prefix, types, order, closing)
  local fields, names, tags = {}, {}, {}
  while not s:test("}") do
    if not s:peek() then s:fail("'}' expected at end of schema") end
    if s:test(".") then
      local name = s:take("name", "type name")
      local full = prefix .. "." .. name.value
      parse_struct_body(s, full, types, order, s:take("{"))
      local t = types[full]
      t.line = name.line
    else
      local name = s:take("name", "field name")
      local tag = s:take("number", "field tag")
      s:take(":")
      local array = s:test("*") ~= nil
      local typename = s:take("name", "field type")
      local f = { name = name.value, tag = tag.value, array = array, typename = typename.value, line = name.line, scope = prefix }
      if s:test("(") then
        local arg = s:test("name") or s:test("number")
        s:take(")")
        if BUILTIN[f.typename] then
          if f.typename ~= "integer" or not arg or arg.kind ~= "number" then s:fail("only integer takes a precision, as integer(2)", typename) end
          f.decimal = 10 ^ arg.value
        elseif not array then
          s:fail("a key needs an array of structs", typename)
        elseif arg then
          f.key = arg.value
        else
          f.map = true
        end
      end
      if f.tag < 0 or f.tag > 65535 then s:fail("tag out of range", tag) end
      if names[f.name] then s:fail("field '" .. f.name .. "' defined twice", name) end
      if tags[f.tag] then s:fail("tag " .. f.tag .. " used twice", tag) end
      names[f.name], tags[f.tag] = true, true
      insert(fields, f)
    end
  end
  if types[prefix] then s:fail("type '" .. prefix:sub(2) .. "' defined twice", closing) end
  sort(fields, function(a, b) return a.tag < b.tag end)
  types[prefix] = { name = prefix:sub(2), fields = fields }
  insert(order, prefix)
end

local function parse(text, chunk)
  local s = setmetatable({ tokens = tokenize(text, chunk), i = 1, chunk = chunk }, Stream)
  local types, order, protocols = {}, {}, {}
  while s:peek() do
    if s:test(".") then
      local name = s:take("name", "type name")
      parse_struct_body(s, "." .. name.value, types, order, s:take("{"))
    else
      local name = s:take("name", "protocol name")
      local tag = s:take("number", "protocol tag")
      local p = { name = name.value, tag = tag.value, line = name.line }
      s:take("{")
      while not s:test("}") do
        local which = s:take("name", "request or response")
        if which.value ~= "request" and which.value ~= "response" then s:fail("request or response expected", which) end
        if p[which.value] ~= nil or (which.value == "response" and p.confirm) then s:fail(which.value .. " defined twice", which) end
        if s:peek() and s:peek().kind == "{" then
          local full = "." .. p.name .. "." .. which.value
          parse_struct_body(s, full, types, order, s:take("{"))
          p[which.value] = full:sub(2)
        else
          local t = s:take("name", "type name")
          if which.value == "response" and t.value == "nil" then p.confirm = true
          else p[which.value] = t.value end
        end
      end
      for _, q in ipairs(protocols) do
        if q.name == p.name or q.tag == p.tag then s:fail("protocol '" .. p.name .. "' or its tag defined twice", name) end
      end
      insert(protocols, p)
    end
  end
  return types, protocols
end

-- resolution -----------------------------------------------------------------------------------------------------

local function resolve(types, name, scope)
  while true do
    local full = scope .. "." .. name
    if types[full] then return full:sub(2) end
    if scope == "" then return nil end
    scope = scope:match("^(.*)%.[^%.]*$") or ""
  end
end

-- binary writer --------------------------------------------------------------------------------------------------

local function u16(n) return char(n % 256, floor(n / 256) % 256) end
local function u32(n) return char(n % 256, floor(n / 256) % 256, floor(n / 65536) % 256, floor(n / 16777216) % 256) end

-- items: { tag, kind ("int" | "bool" | "string" | "list"), value } in ascending tag order
local function struct(items)
  local head, data, last = {}, {}, -1
  for _, item in ipairs(items) do
    local tag, kind, v = item[1], item[2], item[3]
    local skip = tag - last - 1
    if skip > 0 then insert(head, u16(2 * skip - 1)) end
    last = tag
    if kind == "bool" then
      insert(head, u16(v and 4 or 2))
    elseif kind == "int" and v >= 0 and v < 32767 then
      insert(head, u16((v + 1) * 2))
    elseif kind == "int" then
      insert(head, u16(0)); insert(data, u32(4) .. u32(v % 4294967296))
    elseif kind == "string" then
      insert(head, u16(0)); insert(data, u32(#v) .. v)
    else
      local parts = {}
      for i, sub in ipairs(v) do parts[i] = u32(#sub) .. sub end
      local body = concat(parts)
      insert(head, u16(0)); insert(data, u32(#body) .. body)
    end
  end
  return u16(#head) .. concat(head) .. concat(data)
end

function M.parse(text, chunk)
  chunk = chunk or "=sproto"
  local types, protocols = parse(text, chunk)
  local names = {}
  for full in pairs(types) do insert(names, full:sub(2)) end
  sort(names)
  local index = {}
  for i, name in ipairs(names) do index[name] = i - 1 end

  local encoded_types = {}
  for _, name in ipairs(names) do
    local t = types["." .. name]
    local fields = {}
    for _, f in ipairs(t.fields) do
      local items = { { 0, "string", f.name } }
      local builtin = BUILTIN[f.typename]
      if builtin then
        insert(items, { 1, "int", builtin })
        if f.typename == "binary" then insert(items, { 2, "int", 1 }) end
        if f.decimal then insert(items, { 2, "int", f.decimal }) end
      else
        local target = resolve(types, f.typename, f.scope)
        if not target then error(string.format("%s:%d: unknown type '%s'", chunk, f.line, f.typename), 0) end
        insert(items, { 2, "int", index[target] })
        if f.key then
          local key
          for _, kf in ipairs(types["." .. target].fields) do if kf.name == f.key then key = kf end end
          if not key or key.array or not BUILTIN[key.typename] then
            error(string.format("%s:%d: '%s' is not a scalar field of %s", chunk, f.line, f.key, target), 0)
          end
          f.keytag = key.tag
        end
        if f.map and #types["." .. target].fields ~= 2 then
          error(string.format("%s:%d: a map needs a type of two fields, %s has %d", chunk, f.line, target, #types["." .. target].fields), 0)
        end
      end
      insert(items, { 3, "int", f.tag })
      if f.array then insert(items, { 4, "bool", true }) end
      if f.keytag then insert(items, { 5, "int", f.keytag }) end
      if f.map then insert(items, { 6, "bool", true }) end
      insert(fields, struct(items))
    end
    local items = { { 0, "string", name } }
    if #fields > 0 then insert(items, { 1, "list", fields }) end
    insert(encoded_types, struct(items))
  end

  sort(protocols, function(a, b) return a.tag < b.tag end)
  local encoded_protocols = {}
  for _, p in ipairs(protocols) do
    local items = { { 0, "string", p.name }, { 1, "int", p.tag } }
    for slot, which in ipairs({ "request", "response" }) do
      local tname = p[which]
      if tname then
        local target = types["." .. tname] and tname or resolve(types, tname, "")
        if not target then error(string.format("%s:%d: unknown type '%s'", chunk, p.line, tname), 0) end
        insert(items, { slot + 1, "int", index[target] })
      end
    end
    if p.confirm then insert(items, { 4, "bool", true }) end
    insert(encoded_protocols, struct(items))
  end

  local group = {}
  if #encoded_types > 0 then insert(group, { 0, "list", encoded_types }) end
  if #encoded_protocols > 0 then insert(group, { 1, "list", encoded_protocols }) end
  return struct(group)
end

return M
