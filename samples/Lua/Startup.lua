-- Start-up script of the sample game logic. The logic runs it once the game stage has handed over,
-- then registers the returned listeners on the event hub.

local EVENT_SCRIPT_LOADED = 40000071

if ToolHotfixDLL.GetIsPatchDLLError() then
  print('Startup.lua: patch module flag is set: a downloaded code module failed and its packaged copy runs')
else
  print('Startup.lua: patch module flag is clear: the code modules loaded without fallback')
end

local function onScriptLoaded(sender)
  print('Startup.lua: EVENT_SCRIPT_LOADED from ' .. tostring(sender))
end

return {
  listeners = {
    [EVENT_SCRIPT_LOADED] = RegistFunction(onScriptLoaded),
  },
}
