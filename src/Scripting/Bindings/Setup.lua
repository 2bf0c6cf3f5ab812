-- Runs once when a runtime starts, after the binding types were imported. Takes the bridge to the
-- host and the class importer away from the globals, so scripts reach exactly the bindings below.
local bridge = __delve
__delve = nil
luanet = nil

local tostring, select, concat, type, unpack = tostring, select, table.concat, type, table.unpack

-- Scripts arrive with downloaded content: nothing reaches files, processes, native code, the VM's
-- internals or bytecode, whose loader does not check what it runs.
io = nil
debug = nil
dofile = nil
loadfile = nil
string.dump = nil
package.loadlib = nil
package.searchpath = nil
os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
-- require() hands out what package.loaded holds, so the removed libraries leave it too.
package.loaded.io = nil
package.loaded.debug = nil
package.loaded.os = os

local rawload = load
load = function(chunk, chunkname, _, ...)
  -- An environment given as nil still counts as given.
  if select('#', ...) > 0 then return rawload(chunk, chunkname, 't', (...)) end
  return rawload(chunk, chunkname, 't')
end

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
