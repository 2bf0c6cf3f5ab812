-- Runs first, before any host object reaches the state. Host objects (enum values, callbacks, senders,
-- errors of failed host calls) are userdata whose members the binding library looks up by reflection;
-- through GetType, a delegate's Method or a property holding a type a script could reach any type of
-- the process. This puts a screen in front of that lookup and hides the library's metatables.
local registry = debug.getregistry()
local lookup = registry.luaNet_indexfunction
local _, library = debug.getupvalue(lookup, 1)
local getObjectMember = library.get_object_member
local functionMeta = registry.luaNet_function
local reflective = __delve.reflective
local rawgetmetatable, type, select, error, tostring = getmetatable, type, select, error, tostring
assert(type(getObjectMember) == 'function' and functionMeta ~= nil, 'the binding library changed its member lookup')

local function refuse(name)
  error("'" .. tostring(name) .. "' hands out a reflection object; scripts have no reflection", 3)
end

local function screened(name, n, ...)
  for i = 1, n do
    local v = select(i, ...)
    if type(v) == 'userdata' and reflective(v) then refuse(name) end
  end
  return ...
end

local function checked(name, ...) return screened(name, select('#', ...), ...) end

local missing = {}

local function index(object, name)
  if name == 'GetType' then refuse(name) end
  local meta = rawgetmetatable(object)
  local cached = meta.cache[name]
  if cached ~= nil then
    if cached == missing then return nil end
    return cached
  end
  local value, cacheable = getObjectMember(object, name)
  if type(value) == 'userdata' then
    if reflective(value) then refuse(name) end
    -- A method: what it returns is screened too.
    if rawgetmetatable(value) == functionMeta then
      local method = value
      value = function(...) return checked(name, method(...)) end
    end
  end
  if cacheable then
    if value == nil then meta.cache[name] = missing else meta.cache[name] = value end
  end
  return value
end

-- Each type's metatable takes the lookup from here when the type is first seen.
registry.luaNet_indexfunction = index
for _, meta in pairs(registry) do
  if type(meta) == 'table' and rawget(meta, '__index') == lookup then meta.__index = index end
end

-- The library's metatables hold its lookup and member cache; scripts see none of them.
getmetatable = function(value)
  if type(value) == 'userdata' then return nil end
  return rawgetmetatable(value)
end
