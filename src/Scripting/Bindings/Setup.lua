-- Runs once when a runtime starts, after the binding types were imported into the bridge. Takes the
-- bridge to the host and the class importer away from the globals, so scripts reach exactly the
-- bindings below: plain Lua tables and functions; the imported types stay in upvalues here.
local bridge = __delve
__delve = nil
luanet = nil

local tostring, select, concat, type, unpack, error, setmetatable = tostring, select, table.concat, type, table.unpack, error, setmetatable
-- Scripts may change the string library and its metatable; the searcher below must not follow them.
local sub = string.sub
local types = bridge.types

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
      if sub(found, 1, 1) == '\n' then return found end
      error(found, 0)
    end
    return found, name
  end,
}

-- A binding: members come from get, writes go to set; anything else is an error, and the metatable
-- stays hidden.
local function binding(name, get, set)
  return setmetatable({}, {
    __index = function(_, key)
      local value = get(key)
      if value == nil then error(name .. ' has no member ' .. tostring(key) .. ' for scripts', 2) end
      return value
    end,
    __newindex = function(_, key, value)
      if set == nil or not set(key, value) then error(name .. '.' .. tostring(key) .. ' cannot be set by scripts', 2) end
    end,
    __tostring = function() return name end,
    __metatable = false,
  })
end

local function members(t) return function(key) return t[key] end end

do
  local layerMask = types.GLayerMask
  GLayerMask = binding('GLayerMask', members({
    Synchronize = function() layerMask.Synchronize() end,
    LayerToName = function(layer) return layerMask.LayerToName(layer) end,
    NameToLayer = function(name) return layerMask.NameToLayer(name) end,
    -- The names come as a table or as separate arguments.
    GetMask = function(first, ...)
      if first == nil then return layerMask.GetMask() end
      if type(first) == 'table' then return layerMask.GetMask(unpack(first)) end
      return layerMask.GetMask(first, ...)
    end,
  }))
end

do
  local hotfix = types.ToolHotfixDLL
  local functions = {
    GetIsPatchDLLError = function() return hotfix.GetIsPatchDLLError() end,
    ClearPatchDLLError = function() hotfix.ClearPatchDLLError() end,
  }
  ToolHotfixDLL = binding('ToolHotfixDLL', function(key)
    if key == 'PatchDLLLoadError' then return hotfix.PatchDLLLoadError end
    return functions[key]
  end, function(key, value)
    if key ~= 'PatchDLLLoadError' then return false end
    if type(value) ~= 'boolean' then error('ToolHotfixDLL.PatchDLLLoadError takes a boolean, got ' .. type(value), 3) end
    hotfix.PatchDLLLoadError = value
    return true
  end)
end

-- The type only, for comparisons: its methods are protected and stay out of reach.
Controller = binding('Controller', function() return nil end)

-- Enum values stay the host's values, so they compare equal with the results the system hands in.
for global, names in pairs(bridge.enumNames) do
  local enum, values = types[global], {}
  for i = 1, #names do values[names[i]] = enum[names[i]] end
  _ENV[global] = binding(global, members(values))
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
