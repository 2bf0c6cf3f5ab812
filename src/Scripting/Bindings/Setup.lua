-- Runs once when a runtime starts, after the binding types were imported. Takes the bridge to the
-- host and the class importer away from the globals, so scripts reach exactly the bindings below.
local bridge = __delve
__delve = nil
luanet = nil

local tostring, select, concat, type, unpack = tostring, select, table.concat, type, table.unpack

print = function(...)
  local parts = {}
  for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
  bridge.print(concat(parts, '\t'))
end

-- Modules come from the script folders only.
package.path = ''
package.cpath = ''
package.searchers = {
  package.searchers[1],
  function(name)
    local found = bridge.find(name)
    if type(found) == 'string' then
      if found:sub(1, 1) == '\n' then return found end
      error(found, 0)
    end
    return found, name
  end,
}

-- GetMask takes the names as a table or as separate arguments.
if GLayerMask ~= nil then
  local layerMask = GLayerMask
  GLayerMask = setmetatable({
    GetMask = function(first, ...)
      if first == nil then return layerMask.GetMask() end
      if type(first) == 'table' then return layerMask.GetMask(unpack(first)) end
      return layerMask.GetMask(first, ...)
    end,
  }, { __index = layerMask })
end

-- One delegate per script function: the hub removes a function by equality, so unregistering must
-- hand back the very delegate that was registered. Entries live as long as the runtime.
if bridge.makeRegistFunction ~= nil then
  local made = {}
  RegistFunction = function(fn)
    if type(fn) ~= 'function' then error('RegistFunction needs a function, got ' .. type(fn), 2) end
    local d = made[fn]
    if d == nil then
      d = bridge.makeRegistFunction(fn)
      made[fn] = d
    end
    return d
  end
end

Layer = {}
