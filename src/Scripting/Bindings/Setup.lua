-- Runs once when a runtime starts, after the member guard. Takes the bridge to the host and the binding library's
-- class importer away from the globals, so scripts reach exactly the bindings below: plain Lua tables and
-- functions over the bridge's host functions. A host function checks its arguments and reports a failure as
-- (false, message); the functions here raise failures as ordinary Lua errors.
local bridge = __delve
__delve = nil
luanet = nil

local tostring, select, concat, type, unpack, error, setmetatable, rawget = tostring, select, table.concat, type, table.unpack, error, setmetatable, rawget
-- Scripts may change the string library and its metatable; the searcher below must not follow them.
local sub = string.sub

-- The result of a host function, or its failure raised at the caller of the binding function that called it. That
-- function keeps the result in a local before it returns it: a tail call would drop its frame and move the place.
local function hostResult(ok, value)
  if not ok then error(value or 'the host call failed', 3) end
  return value
end

-- Each call from the host into Lua has an instruction budget: the count hook asks the host every few thousand
-- instructions and raises the reason once the budget is spent. A coroutine gets the hook when it is made.
local sethook, getupvalue, getinfo = debug.sethook, debug.getupvalue, debug.getinfo
local tick, stopped, interval = bridge.tick, bridge.stopped, bridge.checkInterval
local function onCount()
  local reason = tick()
  if reason then
    -- Where the script was when its budget ran out, for the message the host reports.
    local at = getinfo(2, 'Sl')
    if at then tick(at.short_src .. ':' .. at.currentline) end
    error(reason, 2)
  end
end
sethook(onCount, '', interval)
do
  local create, wrap = coroutine.create, coroutine.wrap
  coroutine.create = function(f)
    local co = create(f)
    sethook(co, onCount, '', interval)
    return co
  end
  coroutine.wrap = function(f)
    local resume = wrap(f)
    local _, co = getupvalue(resume, 1)
    sethook(co, onCount, '', interval)
    return resume
  end
end

-- Once a limit ended the call, an error a script catches is raised again: no script catches its way past a limit.
local function handOn(ok, ...)
  if not ok and stopped((...)) then error((...), 0) end
  return ok, ...
end
do
  local pcall, xpcall, resume, close = pcall, xpcall, coroutine.resume, coroutine.close
  _ENV.pcall = function(...) return handOn(pcall(...)) end
  -- Lua runs a message handler before it unwinds, and after an error raised by the count hook it runs it with
  -- the hooks still off: a script's handler never sees a limit's reason.
  _ENV.xpcall = function(f, handler, ...)
    if type(handler) ~= 'function' then return xpcall(f, handler, ...) end
    return handOn(xpcall(f, function(e)
      if stopped(e) then return e end
      return handler(e)
    end, ...))
  end
  coroutine.resume = function(...) return handOn(resume(...)) end
  coroutine.close = function(...) return handOn(close(...)) end
end

-- Finalizers run inside garbage collection, where no count hook runs and host code may be below on the stack: a
-- finalizer could loop or allocate past every limit. Scripts set none.
_ENV.setmetatable = function(t, mt)
  if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('setmetatable: scripts cannot set finalizers (__gc)', 2) end
  return setmetatable(t, mt)
end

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
  local f, err
  -- An environment given as nil still counts as given.
  if select('#', ...) > 0 then
    f, err = rawload(chunk, chunkname, 't', (...))
  else
    f, err = rawload(chunk, chunkname, 't')
  end
  -- load catches what a reader function raises; a limit's reason goes on.
  if f == nil and stopped(err) then error(err, 0) end
  return f, err
end

do
  local write = bridge.print
  print = function(...)
    local parts = {}
    for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
    hostResult(write(concat(parts, '\t')))
  end
end

-- Modules come from the script folders only.
package.path = ''
package.cpath = ''
do
  local find = bridge.find
  package.searchers = {
    package.searchers[1],
    function(name)
      local ok, found = find(name)
      if not ok then error(found, 0) end
      if type(found) == 'string' and sub(found, 1, 1) == '\n' then return found end
      return found, name
    end,
  }
end

-- A binding: members come from get, writes go to set; anything else is an error, and the metatable
-- stays hidden.
local function binding(name, get, set)
  return setmetatable({}, {
    __index = function(_, key)
      local value = get(key)
      if value == nil then error(name .. ' has no member ' .. tostring(key) .. ' for scripts', 2) end
      return value
    end,
    -- set answers true, or false and why (no reason: the member cannot be set at all).
    __newindex = function(_, key, value)
      local ok, refusal = false, nil
      if set ~= nil then ok, refusal = set(key, value) end
      if not ok then error(refusal or (name .. '.' .. tostring(key) .. ' cannot be set by scripts'), 2) end
    end,
    __tostring = function() return name end,
    __metatable = false,
  })
end

local function members(t) return function(key) return t[key] end end

do
  local layerToName, nameToLayer, getMask, synchronize = bridge.layerToName, bridge.nameToLayer, bridge.getMask, bridge.synchronize
  GLayerMask = binding('GLayerMask', members({
    Synchronize = function() hostResult(synchronize()) end,
    LayerToName = function(layer)
      local name = hostResult(layerToName(layer))
      return name
    end,
    NameToLayer = function(name)
      local layer = hostResult(nameToLayer(name))
      return layer
    end,
    -- The names come as a table or as separate arguments.
    GetMask = function(first, ...)
      local mask
      if first == nil then
        mask = hostResult(getMask())
      elseif type(first) == 'table' then
        mask = hostResult(getMask(unpack(first)))
      else
        mask = hostResult(getMask(first, ...))
      end
      return mask
    end,
  }))
end

do
  local getPatchError, clearPatchError, setPatchError = bridge.getPatchError, bridge.clearPatchError, bridge.setPatchError
  local functions = {
    GetIsPatchDLLError = function()
      local set = hostResult(getPatchError())
      return set
    end,
    ClearPatchDLLError = function() hostResult(clearPatchError()) end,
  }
  ToolHotfixDLL = binding('ToolHotfixDLL', function(key)
    if key == 'PatchDLLLoadError' then return hostResult(getPatchError()) end
    return functions[key]
  end, function(key, value)
    if key ~= 'PatchDLLLoadError' then return false end
    local ok, refusal = setPatchError(value)
    if ok then return true end
    return false, refusal or 'the host call failed'
  end)
end

-- The type only, for comparisons: its methods are protected and stay out of reach.
Controller = binding('Controller', function() return nil end)

-- Enum values stay the host's values, so they compare equal with the results the system hands in.
for global, values in pairs(bridge.enums) do
  _ENV[global] = binding(global, members(values))
end

-- One delegate per script function: the hub removes a function by equality, so unregistering must
-- hand back the very delegate that was registered. Entries live as long as the runtime.
do
  local made, make = {}, bridge.makeRegistFunction
  RegistFunction = function(fn)
    local d = made[fn]
    if d == nil then
      d = hostResult(make(fn))
      made[fn] = d
    end
    return d
  end
end

Layer = {}
