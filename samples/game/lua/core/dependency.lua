-- Shared helpers the other scripts rely on.
function class(base)
  local c = {}
  c.__index = c
  if base then setmetatable(c, { __index = base }) end
  c.new = function(...)
    local o = setmetatable({}, c)
    if o.ctor then o:ctor(...) end
    return o
  end
  return c
end
