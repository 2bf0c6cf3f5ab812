-- Runs first, before any host value reaches a script. Host values (enum values, callbacks, senders, objects the
-- host hands in) are the binding library's userdata. Its own metamethods and member lookup are .NET functions that
-- raise Lua errors from inside .NET frames (a C longjmp over them, which on Linux ends the process at the next
-- garbage collection), reach private methods and write members. Every host value gets one metatable of ours
-- instead: members are read and methods called through the bridge's host functions, which report failures as a
-- status; this side raises them. Writes are refused.
local bridge = __delve
local registry = debug.getregistry()
local getmetatable, setregistrymeta = debug.getmetatable, debug.setmetatable
local type, error, tostring, rawget, rawset, pairs, next = type, error, tostring, rawget, rawset, pairs, next
local valueIndex, valueInvoke, valueText, valueEquals = bridge.valueIndex, bridge.valueInvoke, bridge.valueText, bridge.valueEquals

-- The library marks its userdata by a light userdata key in their metatable and frees its handle in __gc; both must
-- stay, or values handed back to the host would come back as raw userdata and never be freed.
local probeMeta = getmetatable(bridge.probe)
bridge.probe = nil
local mark
for key in pairs(probeMeta) do
  if type(key) == 'userdata' then mark = key end
end
local collect = rawget(probeMeta, '__gc')
assert(mark ~= nil and type(collect) == 'function', 'the binding library changed how it marks its values')

local methods = {}

-- A failed host call's message raised at the script's line; a script's own error from a call back into Lua
-- (asIs) already names its place.
local function fail(message, asIs)
  error(message or 'the host call failed', asIs and 0 or 3)
end

-- One function per method name; the value it is called on comes as its first argument, as with obj:Name(...).
local function method(name)
  local m = methods[name]
  if m == nil then
    m = function(self, ...)
      local ok, value, asIs = valueInvoke(self, name, ...)
      if not ok then fail(value, asIs) end
      return value
    end
    methods[name] = m
  end
  return m
end

local hostValues = {
  [mark] = 1,
  __gc = collect,
  __index = function(object, key)
    local ok, value, isMethod = valueIndex(object, key)
    if not ok then fail(value, isMethod) end
    if isMethod then return method(key) end
    return value
  end,
  __newindex = function(_, key)
    error("host values are read-only for scripts: '" .. tostring(key) .. "' cannot be set", 2)
  end,
  __call = function(object, ...)
    local ok, value, asIs = valueInvoke(object, nil, ...)
    if not ok then fail(value, asIs) end
    return value
  end,
  __tostring = function(object)
    local ok, text = valueText(object)
    if not ok then fail(text) end
    return text
  end,
  __eq = function(a, b)
    local ok, same = valueEquals(a, b)
    return ok == true and same == true
  end,
  __metatable = false,
}

-- The library looks a type's metatable up by name in the registry before it makes one; the bridge answers every
-- such name with the table above (and stores it under that name).
registry[bridge.hostValueMetatable] = hostValues
setregistrymeta(registry, { __index = bridge.metatableFor })

-- Metatables made before this point: the probe's, and the library's own for types, functions and base lookups.
local library = { luaNet_class = true, luaNet_function = true, luaNet_searchbase = true }
for name, meta in next, registry do
  if type(meta) == 'table' and meta ~= hostValues and (library[name] or rawget(meta, mark) ~= nil) then
    for key in pairs(meta) do
      if key ~= mark and key ~= '__gc' and key ~= '__name' then rawset(meta, key, nil) end
    end
    for key, value in pairs(hostValues) do
      if key ~= mark and key ~= '__gc' then rawset(meta, key, value) end
    end
  end
end
