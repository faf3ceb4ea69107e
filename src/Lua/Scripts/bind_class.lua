-- class(base?) makes a script class: Class.new(...) builds an instance and calls its ctor; methods inherit from base.
function class(base)
  local cls = {}
  cls.__index = cls
  cls.super = base
  if base then setmetatable(cls, { __index = base }) end
  cls.new = function(...)
    local obj = setmetatable({}, cls)
    if obj.ctor then obj:ctor(...) end
    return obj
  end
  return cls
end

-- isinstance(obj, cls): true when cls is obj's class or one of its bases.
function isinstance(obj, cls)
  local mt = getmetatable(obj)
  while mt do
    if mt == cls then return true end
    mt = mt.super
  end
  return false
end
